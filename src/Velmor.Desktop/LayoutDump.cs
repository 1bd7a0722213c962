using System.Buffers;
using System.Text.Json;
using Velmor.Platform;

namespace Velmor.Desktop;

/// <summary>
/// A test aid: the screen rectangles (pixels, top-left origin) of the named views that show an image or
/// text or take pointer input, so a window test can aim the mouse at a thing instead of a guessed pixel.
/// The file is replaced by rename, so a reader never sees half of it.
/// </summary>
public sealed class LayoutDump
{
    /// <summary>Frames between writes.</summary>
    public const int Interval = 10;

    private readonly ArrayBufferWriter<byte> _buffer = new(64 * 1024);
    private readonly HashSet<string> _written = new(StringComparer.Ordinal);

    public LayoutDump(string path) => Path = path;

    public string Path { get; }

    public void Write(Engine engine, long frame)
    {
        Serialize(engine, frame);
        var temp = Path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            // No flush to disk: readers are on this machine and only need the rename to be atomic.
            stream.Write(_buffer.WrittenSpan);
        }

        File.Move(temp, Path, overwrite: true);
    }

    /// <summary>The JSON text the file would hold for the engine's current views.</summary>
    public ReadOnlySpan<byte> Serialize(Engine engine, long frame)
    {
        _buffer.ResetWrittenCount();
        _written.Clear();
        using var json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteNumber("frame", frame);
        json.WriteNumber("width", (int)engine.Camera.ScreenSize.X);
        json.WriteNumber("height", (int)engine.Camera.ScreenSize.Y);
        json.WriteStartObject("views");
        WriteViews(json, engine.Camera, engine.Root);
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
        return _buffer.WrittenSpan;
    }

    private void WriteViews(Utf8JsonWriter json, Camera camera, View view)
    {
        if (!view.ActiveSelf || view.IsDestroyed)
        {
            return;
        }

        var shows = view.Image is not null || !string.IsNullOrEmpty(view.Text) || view.RaycastTarget;
        if (shows && view.Name.Length > 0 && _written.Add(view.Name))
        {
            var (x, y, w, h) = camera.ScreenRect(view);
            if (w < 0)
            {
                x += w;
                w = -w;
            }

            if (h < 0)
            {
                y += h;
                h = -h;
            }

            json.WriteStartObject(view.Name);
            json.WriteNumber("x", Round(x));
            json.WriteNumber("y", Round(y));
            json.WriteNumber("w", Round(w));
            json.WriteNumber("h", Round(h));
            json.WriteEndObject();
        }

        foreach (var child in view.Children)
        {
            WriteViews(json, camera, child);
        }
    }

    private static double Round(float value) => Math.Round(value, 2);
}
