namespace Reel.Core;

/// <summary>An object template as its file describes it, with the problems found in it.</summary>
internal sealed class TemplateDesc
{
    public TemplateDesc(string name, string file, NodeDesc root)
    {
        Name = name;
        File = file;
        Root = root;
    }

    public string Name { get; }

    public string File { get; }

    public NodeDesc Root { get; }

    public ErrorList Errors { get; } = new();
}
