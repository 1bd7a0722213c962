/*
 * Creates each folder before the file that goes in it, first the PNG sizes and then the SVG, and
 * returns 0 on success. The first I/O or access error stops the work and returns 1, with files
 * already written left in place.
 */
using Velmor.Desktop.Art;

namespace Velmor.Desktop;

/// <summary>Writes the icon files a desktop installs: DIR/hicolor/NxN/apps/NAME.png for every size and DIR/hicolor/scalable/apps/NAME.svg.</summary>
public static class IconFiles
{
    /// <summary>
    /// Icon themes look icons up by file name, so all sizes and the SVG must share it.
    /// </summary>
    public const string IconName = "io.velmor.Solitaire";

    public static int Write(string dir)
    {
        try
        {
            foreach (var size in AppIcon.ThemeSizes)
            {
                var folder = Directory.CreateDirectory(Path.Combine(dir, "hicolor", size + "x" + size, "apps"));
                AppIcon.WritePng(Path.Combine(folder.FullName, IconName + ".png"), size);
            }

            var scalable = Directory.CreateDirectory(Path.Combine(dir, "hicolor", "scalable", "apps"));
            AppIcon.WriteSvg(Path.Combine(scalable.FullName, IconName + ".svg"));
            Console.Out.WriteLine("Icons written to " + dir);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("velmor-solitaire: the icons could not be written to " + dir + ": " + e.Message);
            return 1;
        }
    }
}
