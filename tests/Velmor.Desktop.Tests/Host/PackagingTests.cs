/*
 * Checks the files under packaging against the program and tries the install script for real. The
 * icon test redraws the icons into a temporary folder and compares them with the committed ones,
 * and the launcher test checks that the desktop file and the metainfo agree on IconFiles.IconName.
 * The installer test runs install.sh through RunInstaller with a temporary prefix and a fake
 * dotnet, so nothing is built and the files land in a folder that is deleted afterwards.
 */
using System.Diagnostics;
using System.Xml.Linq;
using Velmor.Desktop;
using Xunit;

namespace Velmor.Desktop.Tests.Host;

/// <summary>The files a desktop installs: the icons drawn by the game's art, the launcher and the metainfo naming one id.</summary>
public sealed class PackagingTests
{
    /// <summary>
    /// Tests run from a build output folder, so the repository root is found by walking up until
    /// Velmor.slnx appears. Reaching the file system root without it throws, which is clearer than
    /// a later missing file.
    /// </summary>
    private static string Packaging
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmor.slnx")))
            {
                dir = dir.Parent;
            }

            return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("No Velmor.slnx above " + AppContext.BaseDirectory), "packaging");
        }
    }

    [Fact]
    public void The_committed_icons_are_what_the_game_s_art_draws_now()
    {
        var fresh = Directory.CreateTempSubdirectory("velmor-icons-");
        try
        {
            // Write returns 0 on success, like an exit code.
            Assert.Equal(0, IconFiles.Write(fresh.FullName));
            var drawn = Directory.GetFiles(fresh.FullName, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(fresh.FullName, f)).Order().ToList();
            Assert.Equal(9, drawn.Count); // eight sizes and the SVG
            foreach (var file in drawn)
            {
                var committed = Path.Combine(Packaging, "icons", file);
                Assert.True(File.Exists(committed), file + " is not committed under packaging/icons; run velmor-solitaire --write-icons packaging/icons");
                // The comparison is byte for byte, so a change to the art has to be committed
                // together with regenerated icons. Assert.True is used so that a failure prints
                // the command to run instead of a byte difference.
                Assert.True(File.ReadAllBytes(committed).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(fresh.FullName, file))),
                    file + " differs from what the art draws; run velmor-solitaire --write-icons packaging/icons");
            }
        }
        finally
        {
            fresh.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_launcher_and_the_metainfo_name_the_icon_and_each_other()
    {
        var id = IconFiles.IconName;
        var desktop = File.ReadAllLines(Path.Combine(Packaging, id + ".desktop"));
        // The file is read as lines, so the whole line has to match, not just a part of it.
        Assert.Contains("Icon=" + id, desktop);
        Assert.Contains("Exec=velmor-solitaire", desktop);

        var metainfo = XDocument.Load(Path.Combine(Packaging, id + ".metainfo.xml")).Root!;
        // A missing element gives null through the ?. operator, and the test then fails on the
        // comparison rather than with a null reference.
        Assert.Equal(id, metainfo.Element("id")?.Value);
        Assert.Equal(id + ".desktop", metainfo.Element("launchable")?.Value);
        Assert.Equal("velmor-solitaire", metainfo.Element("provides")?.Element("binary")?.Value);
    }

    /// <summary>
    /// Runs install.sh and returns its exit code with standard output followed by standard error,
    /// so the two are not in the order they were written.
    /// </summary>
    private static (int ExitCode, string Output) RunInstaller(string prefix, string fakeBin, params string[] arguments)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(Packaging, "install.sh"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["PREFIX"] = prefix;
        // The fake folder comes first, so its dotnet is found before a real one, while the
        // ordinary tools the script needs are still found behind it.
        start.Environment["PATH"] = fakeBin + ":" + Environment.GetEnvironmentVariable("PATH");
        using var process = Process.Start(start)!;
        // Both streams are read while the script runs; if one pipe filled up unread, the script
        // would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            // The script starts other programs, so the whole tree is killed and no child outlives
            // the test.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("install.sh did not finish within a minute");
        }

        return (process.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_installer_puts_the_game_launcher_icons_and_metainfo_under_the_prefix_and_takes_them_away_again()
    {
        var root = Directory.CreateTempSubdirectory("velmor-install-").FullName;
        try
        {
            // A stand-in for the SDK: "publishing" writes a game that only knows its version.
            var fakeBin = Directory.CreateDirectory(Path.Combine(root, "fake-bin")).FullName;
            var dotnet = Path.Combine(fakeBin, "dotnet");
            // The script looks for the value after -o, the output folder, and writes the game
            // there. That game just prints 9.9.9, a version the installer's message can only have
            // learnt from it.
            File.WriteAllText(dotnet, """
                #!/bin/sh
                while [ $# -gt 0 ]; do [ "$1" = "-o" ] && out=$2; shift; done
                mkdir -p "$out"
                printf '#!/bin/sh\necho "velmor-solitaire 9.9.9"\n' > "$out/velmor-solitaire"
                chmod +x "$out/velmor-solitaire"
                """);
            // A newly written file is not executable, and the shell would pass it over when
            // searching PATH.
            File.SetUnixFileMode(dotnet, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var prefix = Path.Combine(root, "prefix");
            var id = IconFiles.IconName;
            // Paths relative to the prefix, checked once for presence and once for absence. The
            // icons are a sample: the smallest and largest listed size and the SVG.
            string[] installed =
            [
                "bin/velmor-solitaire", "lib/velmor-solitaire/velmor-solitaire", $"share/applications/{id}.desktop",
                $"share/metainfo/{id}.metainfo.xml", $"share/icons/hicolor/16x16/apps/{id}.png",
                $"share/icons/hicolor/512x512/apps/{id}.png", $"share/icons/hicolor/scalable/apps/{id}.svg",
            ];

            var (code, output) = RunInstaller(prefix, fakeBin);
            Assert.True(code == 0, output);
            Assert.Contains("9.9.9 installed", output, StringComparison.Ordinal);
            Assert.All(installed, file => Assert.True(File.Exists(Path.Combine(prefix, file)), file + " is missing"));
            // The committed launcher says just velmor-solitaire; the installed one must hold the
            // full, quoted path, so it works when the prefix is not on PATH.
            Assert.Contains($"Exec=\"{prefix}/bin/velmor-solitaire\"", File.ReadAllLines(Path.Combine(prefix, "share/applications", id + ".desktop")));

            (code, output) = RunInstaller(prefix, fakeBin, "--uninstall");
            Assert.True(code == 0, output);
            Assert.All(installed, file => Assert.False(File.Exists(Path.Combine(prefix, file)), file + " is left behind"));

            // An unknown option must end with code 2, which tells it from a successful run.
            Assert.Equal(2, RunInstaller(prefix, fakeBin, "--bogus").ExitCode);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
