/*
 * Checks the path from a driver's compile log to the one line a person reads. ShaderCompiler.Read
 * takes the failing stage and its log from raylib's messages, GlslLog.First finds the first error
 * with a place in that log, and ShaderCache.Describe joins both with the shader's file name. The
 * tests check each step alone with logs of several shapes, and the last one also maps a line of
 * the expanded source back to the included part it came from.
 */
using Reel.Desktop.Rendering;
using Xunit;

namespace Reel.Desktop.Tests.Rendering;

public sealed class ShaderErrorTests
{
    [Theory]
    [InlineData("0:5(15): error: illegal use of reserved word `this'\n0:5(15): error: syntax error", 5, 15, "illegal use of reserved word `this'")]
    [InlineData("0:12(3): warning: unused\n0:14(7): error: `x' undeclared", 14, 7, "`x' undeclared")]
    [InlineData("0(9) : error C1008: undefined variable \"x\"", 9, 0, "undefined variable \"x\"")]
    [InlineData("ERROR: 0:21: 'x' : undeclared identifier\nERROR: 1 compilation errors.", 21, 0, "'x' : undeclared identifier")]
    public void The_first_error_of_a_driver_log_gives_its_line_and_column(string log, int line, int column, string message) =>
        Assert.Equal(new GlslLog.Error(line, column, message), GlslLog.First(log));

    /// <summary>
    /// The second log does hold an error but no line number, so the word "error" alone is not
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("error: linking failed")]
    public void A_log_that_names_no_place_has_no_located_error(string log) => Assert.Null(GlslLog.First(log));

    /// <summary>
    /// The first line gives the stage, the second the log, from which everything up to "Compile
    /// error: " or "Link error: " is cut.
    /// </summary>
    [Theory]
    [InlineData(new[] { "SHADER: [ID 4] Failed to compile vertex shader code", "SHADER: [ID 4] Compile error: 0:8(50): error: `y' undeclared" },
        "vertex", "0:8(50): error: `y' undeclared")]
    [InlineData(new[] { "SHADER: [ID 5] Failed to compile fragment shader code", "SHADER: [ID 5] Compile error: 0:2(1): error: bad" },
        "fragment", "0:2(1): error: bad")]
    [InlineData(new[] { "SHADER: [ID 6] Failed to link shader program", "SHADER: [ID 6] Link error: fragment input fragColor not written" },
        "link", "fragment input fragColor not written")]
    public void The_failing_stage_and_its_log_are_read_from_raylibs_lines(string[] lines, string stage, string log) =>
        Assert.Equal(new ShaderCompiler.Failure(stage, log), ShaderCompiler.Read(lines));

    /// <summary>
    /// The stage picks the ending, .vs or .fs, and a column of 0 is not written. A log without a
    /// place is quoted after the file name, while a link failure belongs to no single file and
    /// names none; only the first line of its log is kept.
    /// </summary>
    [Theory]
    [InlineData("fragment", "0:5(15): error: illegal use of reserved word `this'", "failed to compile: content/shaders/lit.fs:5:15: illegal use of reserved word `this'")]
    [InlineData("vertex", "0(9) : error C1008: undefined variable", "failed to compile: content/shaders/lit.vs:9: undefined variable")]
    [InlineData("vertex", "something the driver says", "failed to compile: content/shaders/lit.vs: something the driver says")]
    [InlineData("link", "fragment input fragColor not written\nmore", "failed to link: fragment input fragColor not written")]
    public void A_failure_is_described_with_the_file_of_its_stage_and_the_line_of_its_first_error(string stage, string log, string expected) =>
        Assert.Equal(expected, ShaderCache.Describe(new ShaderCompiler.Failure(stage, log), "content/shaders/lit"));

    [Theory]
    [InlineData("0:5(5): error: `fogg' undeclared", "failed to compile: content/shaders/fog.glsl:2:5: `fogg' undeclared (included from content/shaders/lit.fs:3)")]
    [InlineData("ERROR: 0:5: 'fogg' : undeclared identifier", "failed to compile: content/shaders/fog.glsl:2: 'fogg' : undeclared identifier (included from content/shaders/lit.fs:3)")]
    [InlineData("0:7(1): error: bad", "failed to compile: content/shaders/lit.fs:4:1: bad")]
    public void An_error_inside_a_part_is_placed_in_the_part_with_the_line_that_included_it(string log, string expected)
    {
        string expanded = Reel.Core.ShaderIncludes.Expand("#version 330\nout vec4 c;\n#include \"fog.glsl\"\nvoid main() {}\n", "lit.fs",
            _ => "uniform vec2 fogRange;\nfloat f() { return fogg; }\n", (_, _, _) => { })!;

        Assert.Equal(expected, ShaderCache.Describe(new ShaderCompiler.Failure("fragment", log), "content/shaders/lit", vertex: null, fragment: expanded));
    }
}
