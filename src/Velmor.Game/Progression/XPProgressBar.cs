using System.Collections;
using System.Globalization;
using Velmor.Platform;

/// <summary>The points within the level against the next level's requirement, as a text and a fill.</summary>
public sealed class XPProgressBar : Component
{
    public View _text = null!;

    /// <summary>Its width is the full bar; the fill keeps its left edge and shrinks to the fraction.</summary>
    public View _fill = null!;

    private float _fullWidth;
    private bool _subscribed;

    protected internal override void Awake() => _fullWidth = _fill.Size.X;

    protected internal override void OnEnable() => StartTask(RefreshWhenReady());

    protected internal override void OnDestroy() => XPSystem.OnXPChanged -= OnXPChanged;

    /// <summary>0..1; the bar is full at the top level.</summary>
    public float Fill { get; private set; }

    private IEnumerator RefreshWhenReady()
    {
        if (XPSystem.Instance is null)
        {
            yield return Wait.Until(() => XPSystem.Instance is not null);
        }

        if (!_subscribed)
        {
            _subscribed = true;
            XPSystem.OnXPChanged += OnXPChanged;
        }

        Refresh();
    }

    private void OnXPChanged(int xp) => Refresh();

    public void Refresh()
    {
        var system = XPSystem.Instance;
        if (system is null)
        {
            return;
        }

        var xp = system.CurrentXP;
        if (system.NextLvlSetting is { } next)
        {
            _text.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", xp, next.xpRequired);
            Fill = Math.Clamp((float)xp / next.xpRequired, 0f, 1f);
        }
        else
        {
            _text.Text = string.Empty;
            Fill = 1f;
        }

        var width = _fullWidth * Fill;
        _fill.Size = new System.Numerics.Vector2(width, _fill.Size.Y);
        _fill.LocalPosition = new System.Numerics.Vector3((width - _fullWidth) / 2f, _fill.LocalPosition.Y, _fill.LocalPosition.Z);
    }
}
