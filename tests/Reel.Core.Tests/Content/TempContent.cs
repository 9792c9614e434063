/*
 * Writes a test's files into a uniquely named folder under the system's temp path, then loads or
 * validates that folder as content. The constructor writes the pairs it is given before Library or
 * Validate can read Dir, and Dispose deletes the tree.
 */
namespace Reel.Core.Tests.Content;

/// <summary>A content folder written for one test and deleted after it.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent(params (string Path, string Text)[] files)
    {
        Dir = Path.Combine(Path.GetTempPath(), "reel-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        foreach ((string path, string text) in files)
        {
            Write(path, text);
        }
    }

    public string Dir { get; }

    public void Write(string path, string text)
    {
        // A path may name subfolders, as "scenes/a.yaml" does; WriteAllText does not create them.
        string full = Path.Combine(Dir, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public ContentLibrary Library()
    {
        _ = Fixtures.Dir(string.Empty);
        return ContentLibrary.Load(Dir);
    }

    public IReadOnlyList<ContentError> Validate()
    {
        _ = Fixtures.Dir(string.Empty);
        return ContentValidator.Validate(Dir);
    }

    public void Dispose()
    {
        // A file still held open leaves the folder behind without failing the test.
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
