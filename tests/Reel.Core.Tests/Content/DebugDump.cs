/*
 * Writes the validation errors and engine log of the good fixture and the repository content to
 * /tmp/dump.txt; it asserts nothing, so only an exception fails it.
 */
namespace Reel.Core.Tests.Content;
public class DebugDump
{
    [Fact]
    public void Dump()
    {
        var lines = new List<string>();
        foreach (string d in new[] { Fixtures.Dir("good"), Fixtures.RepositoryContent() })
        {
            lines.AddRange(ContentValidator.Validate(d).Select(e => e.ToString()));
            var engine = new Engine(ContentLibrary.Load(d).BuildScenes);
            engine.LoadScene(0);
            engine.Step(0.02f);
            lines.AddRange(engine.Log.Lines);
        }
        File.WriteAllLines("/tmp/dump.txt", lines);
    }
}
