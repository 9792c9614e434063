/*
 * Scans a folder into a sorted map of scene to seconds to file path, takes the union of all the
 * seconds as the columns, then draws the grid in memory with raylib and exports it. The exit code
 * is 2 for missing arguments, 1 when no screenshot matches or the export fails, and 0 on success.
 */
using System.Globalization;
using Raylib_cs;

// Assembles screenshots named scene-N-Ts.png (N the scene, T the seconds) into one sheet: a row per scene, a
// column per time, each cell captioned. Usage: contact-sheet SHOTS_DIR OUT.png [CELL_WIDTH]
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: contact-sheet SHOTS_DIR OUT.png [CELL_WIDTH]");
    return 2;
}

string dir = args[0];
string output = args[1];
int cellW = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 426;
// Cells are 16:9 in whole pixels: a width of 426 gives 239.
int cellH = cellW * 9 / 16;
const int Gap = 4;
const int Caption = 18;

var shots = new SortedDictionary<int, SortedDictionary<int, string>>();
foreach (string path in Directory.GetFiles(dir, "scene-*-*s.png"))
{
    // The search pattern is looser than the naming rule, so names with a further hyphen or a part
    // that is not a number are skipped here. "scene-2-10s" gives scene 2, seconds 10.
    string[] parts = Path.GetFileNameWithoutExtension(path).Split('-');
    if (parts.Length == 3
        && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int scene)
        && int.TryParse(parts[2].TrimEnd('s'), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seconds))
    {
        if (!shots.TryGetValue(scene, out SortedDictionary<int, string>? row))
        {
            shots[scene] = row = new SortedDictionary<int, string>();
        }

        // Names that parse to the same numbers, such as scene-1 and scene-01, share a cell and the
        // one listed later wins.
        row[seconds] = path;
    }
}

if (shots.Count == 0)
{
    Console.Error.WriteLine("No scene-N-Ts.png screenshots in " + dir + ".");
    return 1;
}

var times = new SortedSet<int>();
foreach (SortedDictionary<int, string> row in shots.Values)
{
    times.UnionWith(row.Keys);
}

// The default font needs a GL context: a hidden window provides one.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// raylib reads these flags when it creates the window, so they must be set before InitWindow.
Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
Raylib.InitWindow(64, 64, "contact sheet");

// Three times and two scenes at the default width give 4 + 3 · 430 = 1294 by 4 + 2 · 261 = 526
// pixels.
int width = Gap + times.Count * (cellW + Gap);
int height = Gap + shots.Count * (cellH + Caption + Gap);
Image sheet = Raylib.GenImageColor(width, height, new Color(8, 9, 16, 255));
int y = Gap;
foreach ((int scene, SortedDictionary<int, string> row) in shots)
{
    int x = Gap;
    foreach (int t in times)
    {
        string caption = "scene " + scene.ToString(CultureInfo.InvariantCulture) + "  " + t.ToString(CultureInfo.InvariantCulture) + " s";
        Raylib.ImageDrawText(ref sheet, caption, x + 2, y + 3, 10, new Color(230, 170, 80, 255));
        // A scene without a shot at this time keeps its caption over an empty cell, so the columns
        // stay aligned.
        if (row.TryGetValue(t, out string? path))
        {
            Image shot = Raylib.LoadImage(path);
            Raylib.ImageResize(ref shot, cellW, cellH);
            Raylib.ImageDraw(ref sheet, shot, new Rectangle(0, 0, cellW, cellH), new Rectangle(x, y + Caption, cellW, cellH), Color.White);
            // Image pixels are native memory that the garbage collector does not free, so each
            // shot is released once drawn.
            Raylib.UnloadImage(shot);
        }

        x += cellW + Gap;
    }

    y += cellH + Caption + Gap;
}

bool ok = Raylib.ExportImage(sheet, output);
Raylib.UnloadImage(sheet);
Raylib.CloseWindow();
Console.WriteLine(ok ? "Wrote " + output : "Could not write " + output);
return ok ? 0 : 1;
