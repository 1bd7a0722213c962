using System.Xml.Linq;
using Velmor.Desktop;
using Xunit;

namespace Velmor.Desktop.Tests.Host;

/// <summary>The files a desktop installs: the icons drawn by the game's art, the launcher and the metainfo naming one id.</summary>
public sealed class PackagingTests
{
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
            Assert.Equal(0, IconFiles.Write(fresh.FullName));
            var drawn = Directory.GetFiles(fresh.FullName, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(fresh.FullName, f)).Order().ToList();
            Assert.Equal(9, drawn.Count); // eight sizes and the SVG
            foreach (var file in drawn)
            {
                var committed = Path.Combine(Packaging, "icons", file);
                Assert.True(File.Exists(committed), file + " is not committed under packaging/icons; run velmor-solitaire --write-icons packaging/icons");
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
        Assert.Contains("Icon=" + id, desktop);
        Assert.Contains("Exec=velmor-solitaire", desktop);

        var metainfo = XDocument.Load(Path.Combine(Packaging, id + ".metainfo.xml")).Root!;
        Assert.Equal(id, metainfo.Element("id")?.Value);
        Assert.Equal(id + ".desktop", metainfo.Element("launchable")?.Value);
        Assert.Equal("velmor-solitaire", metainfo.Element("provides")?.Element("binary")?.Value);
    }
}
