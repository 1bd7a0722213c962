using System.Numerics;
using Velmor.Platform;

/// <summary>
/// The event's progress: a path through one marker per win, with a cursor standing on the marker of
/// the current win count. During the win sequence it opens one marker behind and runs the cursor
/// forward to the new count; the panel's buttons wait until it arrives.
/// </summary>
public sealed class EventWinPanel : Component
{
    /// <summary>The markers' places on the path, index 0 first, in the path's own space.</summary>
    public List<Vector2> _pathPoints = [];

    /// <summary>The marker objects, one per path point.</summary>
    public List<View> _points = [];

    /// <summary>One bright strip per stretch between markers, drawn over a dim copy up to the cursor.</summary>
    public List<View> _segmentFills = [];

    public View? _cursor;
    public View? _cardPreview;
    public Button? _cancel;
    public Button? _newGame;
    public View? _progressText;
    public CardEventProgression? _cardEventProgression;

    /// <summary>The panel opens during a win, before the cursor runs to the new count.</summary>
    public bool _isNeedMoveToCurrentPoint = true;

    /// <summary>Cursor speed along the path, in table units per second.</summary>
    public float _speed = 240f;

    public float StripThickness = 8f;

    private float[] _distances = [];
    private float _cursorDistance;
    private int _targetPoint;
    private int _lastReached;
    private bool _moving;

    public bool IsMoving => _moving;

    /// <summary>The marker the cursor stands on or last passed.</summary>
    public int CursorPoint => _lastReached;

    protected internal override void Awake()
    {
        _distances = new float[_pathPoints.Count];
        for (var i = 1; i < _pathPoints.Count; i++)
        {
            _distances[i] = _distances[i - 1] + Vector2.Distance(_pathPoints[i - 1], _pathPoints[i]);
        }
    }

    protected internal override void OnEnable()
    {
        var config = _cardEventProgression?.GetCurrentEvent();
        if (_cardPreview is not null && config is not null)
        {
            _cardPreview.Image = config.PreviewSprite;
        }

        SetButtonsInteractable(false);
        var wins = config?.CurrentWinsCount ?? 0;
        SetToPoint(wins - (_isNeedMoveToCurrentPoint ? 1 : 0));
        if (!_isNeedMoveToCurrentPoint)
        {
            SetButtonsInteractable(true);
        }
    }

    /// <summary>Puts the cursor on a marker and shows the markers up to it.</summary>
    public void SetToPoint(int point)
    {
        if (_distances.Length == 0)
        {
            return;
        }

        point = Math.Clamp(point, 0, _distances.Length - 1);
        _moving = false;
        _lastReached = point;
        _cursorDistance = _distances[point];
        for (var i = 0; i < _points.Count; i++)
        {
            _points[i].SetActive(i <= point);
        }

        Redraw();
    }

    /// <summary>Starts the cursor towards a marker; at it, or already past it, it stops at once.</summary>
    public void MoveToPoint(int targetPoint)
    {
        if (_distances.Length == 0)
        {
            SetButtonsInteractable(true);
            return;
        }

        _targetPoint = Math.Clamp(targetPoint, 0, _distances.Length - 1);
        if (_targetPoint <= _lastReached)
        {
            StopMovingAtPoint(_targetPoint);
            return;
        }

        _moving = true;
    }

    public void PointReached(int index)
    {
        _lastReached = index;
        if (index < _points.Count)
        {
            _points[index].SetActive(true);
        }

        if (index == _targetPoint)
        {
            StopMovingAtPoint(index);
        }
    }

    public void StopMovingAtPoint(int point)
    {
        _cursorDistance = _distances[point];
        _lastReached = point;
        _moving = false;
        Redraw();
        SetButtonsInteractable(true);
    }

    protected internal override void Update()
    {
        if (!_moving)
        {
            return;
        }

        _cursorDistance = Math.Min(_cursorDistance + (_speed * Engine.Clock.DeltaTime), _distances[_targetPoint]);
        while (_moving && _lastReached + 1 < _distances.Length && _cursorDistance >= _distances[_lastReached + 1])
        {
            PointReached(_lastReached + 1);
        }

        Redraw();
    }

    private void SetButtonsInteractable(bool interactable)
    {
        if (_cancel is not null)
        {
            _cancel.Interactable = interactable;
        }

        if (_newGame is not null)
        {
            _newGame.Interactable = interactable;
        }
    }

    /// <summary>The path is bright up to the cursor and dim beyond it.</summary>
    private void Redraw()
    {
        for (var i = 0; i < _segmentFills.Count && i + 1 < _pathPoints.Count; i++)
        {
            var from = _pathPoints[i];
            var to = _pathPoints[i + 1];
            var length = _distances[i + 1] - _distances[i];
            var fraction = length <= 0f ? 1f : Math.Clamp((_cursorDistance - _distances[i]) / length, 0f, 1f);
            var fill = _segmentFills[i];
            var end = Vector2.Lerp(from, to, fraction);
            var middle = (from + end) / 2f;
            fill.SetActive(fraction > 0f);
            fill.Size = new Vector2(length * fraction, StripThickness);
            fill.LocalPosition = new Vector3(middle, 0);
            fill.RotationZ = MathF.Atan2(to.Y - from.Y, to.X - from.X) * 180f / MathF.PI;
        }

        if (_cursor is not null)
        {
            _cursor.LocalPosition = new Vector3(PositionAt(_cursorDistance), 0);
        }

        if (_progressText is not null && _cardEventProgression?.GetCurrentEvent() is { } config)
        {
            _progressText.Text = _lastReached.ToString(System.Globalization.CultureInfo.InvariantCulture) + " / " + config.RequiredWinsCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private Vector2 PositionAt(float distance)
    {
        for (var i = 0; i + 1 < _distances.Length; i++)
        {
            if (distance <= _distances[i + 1])
            {
                var length = _distances[i + 1] - _distances[i];
                var t = length <= 0f ? 0f : (distance - _distances[i]) / length;
                return Vector2.Lerp(_pathPoints[i], _pathPoints[i + 1], t);
            }
        }

        return _pathPoints.Count > 0 ? _pathPoints[^1] : Vector2.Zero;
    }
}
