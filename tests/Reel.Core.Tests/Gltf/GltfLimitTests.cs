/*
 * Generates glTF JSON with a chosen number of nodes and shape, writes it into a content folder
 * behind a one-entry recipe, and checks what validation says about it. Model produces the text,
 * Validate puts it on disk and returns the errors. One test goes past the limits and expects a
 * single located error; the other stays exactly on them and also instantiates the result to show
 * that no node was dropped.
 */
using System.Globalization;
using System.Text;
using Xunit;

namespace Reel.Core.Tests.Gltf;

/// <summary>Hostile node hierarchies in a glTF file: refused at the recipe's file line, naming the limit, without recursion.</summary>
public sealed class GltfLimitTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("reel-gltf-limits-").FullName;

    private string Content => Path.Combine(_root, "content");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>A .gltf of <paramref name="count"/> nodes: a chain (each the parent of the next) or all siblings, or a loop.</summary>
    private static string Model(int count, string shape)
    {
        // The JSON is put together as text so that shapes a model library might refuse to build,
        // such as a loop, can still be written. Siblings are all listed as scene roots; a chain or
        // loop is entered through node 0 alone.
        var b = new StringBuilder("{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[");
        b.Append(shape == "siblings" ? string.Join(",", Enumerable.Range(0, count)) : "0");
        b.Append("]}],\"nodes\":[");
        for (int i = 0; i < count; i++)
        {
            b.Append(i > 0 ? "," : string.Empty).Append("{\"name\":\"n").Append(i.ToString(CultureInfo.InvariantCulture)).Append('"');
            if (shape == "chain" && i < count - 1)
            {
                b.Append(",\"children\":[").Append((i + 1).ToString(CultureInfo.InvariantCulture)).Append(']');
            }
            else if (shape == "loop")
            {
                // The remainder closes the ring: with 5000 nodes, node 4999 names node 0 as its
                // child. In a chain the last node gets no children instead.
                b.Append(",\"children\":[").Append(((i + 1) % count).ToString(CultureInfo.InvariantCulture)).Append(']');
            }

            b.Append('}');
        }

        return b.Append("]}").ToString();
    }

    private IReadOnlyList<ContentError> Validate(string model)
    {
        foreach (string dir in new[] { "shaders", "assets", "scenes" })
        {
            Directory.CreateDirectory(Path.Combine(Content, dir));
        }

        File.WriteAllText(Path.Combine(Content, "assets", "deep.gltf"), model);
        File.WriteAllText(Path.Combine(Content, "assets", "models.yaml"), "deep:\n  kind: gltf\n  file: deep.gltf\n");
        File.WriteAllText(Path.Combine(Content, "scenes", "only.yaml"), "nodes:\n  - name: Camera\n  - template: deep\n");
        File.WriteAllText(Path.Combine(Content, "build.yaml"), "scenes:\n  - only\n");
        return ContentValidator.Validate(Content);
    }

    /// <summary>
    /// The cases also fix which limit is reported when several are passed. A chain of 100000 is too
    /// deep as well, yet the node count is named; a loop of 50000 is refused for its count, while
    /// one of 5000 passes the count and is named as a cycle.
    /// </summary>
    [Theory]
    [InlineData(100_000, "chain", "\"deep.gltf\" has 100000 nodes, more than the model node limit (10000)")]
    [InlineData(3_000, "chain", "\"deep.gltf\" has nodes nested more than 256 deep (the nesting depth limit)")]
    [InlineData(257, "chain", "\"deep.gltf\" has nodes nested more than 256 deep (the nesting depth limit)")]
    [InlineData(10_001, "siblings", "\"deep.gltf\" has 10001 nodes, more than the model node limit (10000)")]
    [InlineData(50_000, "loop", "model node limit (10000)")]
    [InlineData(5_000, "loop", "the node hierarchy has a cycle")]
    public void A_hierarchy_past_a_limit_is_an_error_at_the_recipes_file_line(int count, string shape, string message)
    {
        // Run on a small stack: a walk that recursed once per node would overflow it and end the test run.
        IReadOnlyList<ContentError> errors = [];
        var thread = new Thread(() => errors = Validate(Model(count, shape)), 256 * 1024);
        thread.Start();
        // The result is assigned on the other thread, so it may be read only after the join.
        thread.Join();

        ContentError e = Assert.Single(errors, x => x.File.EndsWith("models.yaml", StringComparison.Ordinal));
        Assert.Equal("content/assets/models.yaml", e.File);
        Assert.Equal(3, e.Line);
        Assert.Equal("deep.file", e.Field);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_chain_as_deep_as_the_limit_and_as_many_siblings_as_the_limit_import_whole()
    {
        Assert.Empty(Validate(Model(ContentLimits.MaxNesting, "chain")));
        var engine = new Engine();
        ContentLibrary lib = ContentLibrary.Load(Content);
        Node root = engine.Instantiate(lib.GetTemplate(engine, "deep")!);
        string path = string.Join("/", Enumerable.Range(0, ContentLimits.MaxNesting).Select(i => "n" + i.ToString(CultureInfo.InvariantCulture)));
        Assert.NotNull(root.Find(path));

        // The second half starts from an empty folder, so nothing of the chain model remains
        // beside the siblings.
        Directory.Delete(Content, recursive: true);
        Assert.Empty(Validate(Model(ContentLimits.MaxModelNodes, "siblings")));
        var other = new Engine();
        Node flat = other.Instantiate(ContentLibrary.Load(Content).GetTemplate(other, "deep")!);
        Assert.Equal(ContentLimits.MaxModelNodes, flat.ChildCount);
        // Names count from n0, so n9999 is the last of 10000 siblings.
        Assert.NotNull(flat.Find("n9999"));
    }
}
