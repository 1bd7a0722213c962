using System.Runtime.CompilerServices;

namespace Velmor.Desktop.Tests.Window;

/// <summary>
/// A fresh folder for one test's runs: the game's config and data folders, logs, screenshots and layout dumps.
/// Under ./test.sh it lives in .test-output/window/ (VELMOR_TEST_OUTPUT) and is kept for looking at after a
/// failure; elsewhere it goes to the temp folder.
/// </summary>
public sealed class TestFolder
{
    private TestFolder(string path) => Path = path;

    public string Path { get; }

    public static TestFolder Create([CallerMemberName] string testName = "")
    {
        var output = Environment.GetEnvironmentVariable("VELMOR_TEST_OUTPUT");
        var root = string.IsNullOrWhiteSpace(output)
            ? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velmor-window-tests")
            : System.IO.Path.Combine(output, "window");
        var path = System.IO.Path.Combine(root, $"{testName}-{DateTime.UtcNow:HHmmss}-{Guid.NewGuid().ToString("N")[..6]}");
        Directory.CreateDirectory(path);
        return new TestFolder(path);
    }

    /// <summary>A new, empty sub-folder with a name not used before in this test.</summary>
    public string NewFolder(string name)
    {
        var path = System.IO.Path.Combine(Path, name);
        for (var n = 2; Directory.Exists(path); n++)
        {
            path = System.IO.Path.Combine(Path, $"{name}-{n}");
        }

        Directory.CreateDirectory(path);
        return path;
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);
}
