using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;

/// <summary>Which way the screen is held; before the first look it is whatever the device rotates to.</summary>
public enum ScreenOrientation
{
    AutoRotation = 0,
    Portrait = 1,
    Landscape = 2,
}

/// <summary>
/// Keeps a frame inside the screen's safe area. It looks at the area, the screen size and the
/// orientation every frame (and at once when the window says it changed); when one of them moved it
/// applies the area as anchors, rebuilds its children's layout (which places the piles), lays the
/// table out again, and once more a frame later for anything that settles late.
/// </summary>
public sealed class SafeArea : Component
{
    public (float X, float Y, float W, float H) LastSafeArea;
    public (int W, int H) LastScreenSize;
    public ScreenOrientation LastOrientation = ScreenOrientation.AutoRotation;

    /// <summary>A resize moved the piles while cards were in flight: the table is laid out once they land.</summary>
    private bool _relayoutPending;

    public bool ConformX = true;
    public bool ConformY = true;
    public bool Logging;

    /// <summary>Rebuilds the layout of what the frame holds (the table layout hangs here).</summary>
    public Action? OnLayoutChildren;

    /// <summary>The applied frame as fractions of the screen, measured like pixels from the top-left corner.</summary>
    public Vector2 AnchorMin { get; private set; }

    public Vector2 AnchorMax { get; private set; } = Vector2.One;

    /// <summary>The applied frame in screen pixels, after the conform switches.</summary>
    public (float X, float Y, float W, float H) AppliedArea { get; private set; }

    protected internal override void Awake()
    {
        Engine.OnScreenChanged += Refresh;
        Refresh();
    }

    protected internal override void OnDestroy() => Engine.OnScreenChanged -= Refresh;

    protected internal override void Update()
    {
        Refresh();
        if (_relayoutPending)
        {
            RelayoutTable();
        }
    }

    public static ScreenOrientation OrientationOf(Vector2 screen) =>
        screen.X >= screen.Y ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    public void Refresh()
    {
        var area = Engine.SafeArea;
        var screen = Engine.Camera.ScreenSize;
        var size = ((int)screen.X, (int)screen.Y);
        var orientation = OrientationOf(screen);
        if (area == LastSafeArea && size == LastScreenSize && orientation == LastOrientation)
        {
            return;
        }

        Engine.Log.Info("Refresh Safe Area!");
        LastScreenSize = size;
        LastOrientation = orientation;
        ApplySafeArea(area, screen);

        // The children's layout places the piles, so it goes first and the cards follow at once.
        OnLayoutChildren?.Invoke();
        RelayoutTable();
        StartTask(RelayoutNextFrame());
    }

    private void ApplySafeArea((float X, float Y, float W, float H) area, Vector2 screen)
    {
        LastSafeArea = area;
        var (x, y, w, h) = area;
        if (!ConformX)
        {
            x = 0;
            w = screen.X;
        }

        if (!ConformY)
        {
            y = 0;
            h = screen.Y;
        }

        AppliedArea = (x, y, w, h);
        if (screen.X > 0 && screen.Y > 0)
        {
            AnchorMin = new Vector2(x / screen.X, y / screen.Y);
            AnchorMax = new Vector2((x + w) / screen.X, (y + h) / screen.Y);
        }

        if (Logging)
        {
            Engine.Log.Info(string.Format(
                CultureInfo.InvariantCulture,
                "New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}",
                View.Name, x, y, w, h, screen.X, screen.Y));
        }
    }

    private IEnumerator RelayoutNextFrame()
    {
        yield return Wait.NextFrame;
        RelayoutTable();
    }

    /// <summary>
    /// Puts every card back on its pile. Cards in flight are left alone: a card being dragged, a
    /// glide, or the cards of a finished game that the celebration throws about would be yanked
    /// home by a resize otherwise. The table is laid out as soon as they have landed, since the
    /// resize may have moved their piles.
    /// </summary>
    private void RelayoutTable()
    {
        var table = CardLogic.Instance;
        _relayoutPending = false;
        if (table?.AllDeckArray is null || table.CardsArray is null)
        {
            return;
        }

        if (GameManager.Instance is { GameType: GameTypeEnum.Waiting }
            || Array.Exists(table.CardsArray, c => c is null || c.IsMoving || c.IsDragging))
        {
            _relayoutPending = true;
            return;
        }

        table.UpdateAllDecks();

        // A layout leaves the waste's cards under its fan where they lie; after a move of the pile they must follow it.
        var waste = table.WasteDeck;
        if (waste is not null)
        {
            var anchor = waste.View.Position;
            for (var i = 0; i < waste.CardsArray.Count - 3; i++)
            {
                waste.CardsArray[i].SetPosition(anchor.X, anchor.Y, anchor.Z);
            }
        }
    }
}
