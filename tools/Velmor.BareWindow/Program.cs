using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Velmor.BareWindow;

/// <summary>
/// A MonoGame window that only clears itself, sixty times a second, the way a game that redraws
/// every frame does: what any MonoGame program costs before it draws anything of its own.
/// Arguments: the client size as WxH (default 1280x720).
/// </summary>
internal sealed class BareGame : Game
{
    private readonly Stopwatch _sinceStart;
    private readonly GraphicsDeviceManager _graphics;
    private bool _reported;

    public BareGame(Stopwatch sinceStart, int width, int height)
    {
        _sinceStart = sinceStart;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        Window.Title = "Velmor bare window";
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (!_reported)
        {
            _reported = true;
            Console.WriteLine("First frame drawn after " + _sinceStart.ElapsedMilliseconds + " ms");
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            ((IDisposable)_graphics).Dispose();
        }

        base.Dispose(disposing);
    }

    private static int Main(string[] args)
    {
        var sinceStart = Stopwatch.StartNew();
        var (width, height) = (1280, 720);
        if (args.Length > 0 && args[0].Split('x') is [var w, var h] && int.TryParse(w, out var pw) && int.TryParse(h, out var ph))
        {
            (width, height) = (pw, ph);
        }

        using var game = new BareGame(sinceStart, width, height);
        game.Run();
        return 0;
    }
}
