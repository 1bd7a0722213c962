using System.Numerics;
using Velmor.Platform;

/// <summary>
/// The celebration player: a list of named animations of flying cards and a list of skins, one per
/// card back, that choose the picture on the cards' backs. It can clear, return to its rest pose,
/// take a skin, play an animation once or in a loop and report its length.
/// <para>
/// Every view it shows is made once, the first time it plays (a start that never wins builds none of
/// them): the flying cards, their trail copies and the stars come from fixed pools, and each frame the
/// playing animation hands out as many as it needs and the rest are hidden. Poses come from the elapsed time since the start of the play, read
/// from the game clock, so a frame looks the same however many frames led up to it.
/// </para>
/// </summary>
public sealed class WinCardsAnimation : Component, ICelebrationCanvas
{
    public const int CardPoolSize = 40;
    public const int TrailPoolSize = 400;
    public const int StarPoolSize = 64;

    /// <summary>The placeholder skin at the head of the list; a real skin is always one of the backs.</summary>
    public const string DefaultSkin = "default";

    private const float StarSize = 56f;

    private static readonly Rgba Gold = Rgba.FromHex("#FFD966");
    private static readonly Rgba Pale = Rgba.FromHex("#FFF7DC");

    private readonly CardCelebration[] _animations = [new CascadeCelebration(), new FountainCelebration(), new SpiralCelebration()];
    private readonly string[] _animationNames;
    private readonly string[] _skinNames;
    private readonly string[] _faces = new string[52];
    private readonly List<View> _cardViews = [];
    private readonly List<View> _trailViews = [];
    private readonly List<View> _starViews = [];
    private View? _trailLayer;
    private View? _cardLayer;
    private View? _starLayer;

    private GameRandom _random = SystemRandom.Create();
    private CardCelebration? _current;
    private double _startTime;
    private bool _loop;
    private string _backImage;
    private int _cardsUsed;
    private int _trailsUsed;
    private int _starsUsed;

    public WinCardsAnimation()
    {
        _animationNames = [.. _animations.Select(a => a.Name)];
        var backs = CustomizationSettings.Current;
        _skinNames = [DefaultSkin, .. backs.cardBackSprites, .. backs.lockedCardBackSprites];
        _backImage = _skinNames[1];
        // The flying cards show the first face set the data offers, whichever the table shows.
        var faces = backs.cardFacesSets.FirstOrDefault()?.folder ?? "Cards/classic/";
        for (var i = 0; i < _faces.Length; i++)
        {
            _faces[i] = faces + i;
        }
    }

    public IReadOnlyList<string> AnimationNames => _animationNames;

    /// <summary>The placeholder first, then one skin per card back, regular backs before prize backs.</summary>
    public IReadOnlyList<string> SkinNames => _skinNames;

    public string? Skin { get; private set; }

    public string? Playing { get; private set; }

    /// <summary>Seconds of the animation that plays now; 0 when none does.</summary>
    public float CurrentLength => _current?.Length ?? 0f;

    /// <summary>Seconds into the playing animation as of the last frame drawn.</summary>
    public float Elapsed { get; private set; }

    /// <summary>A one-off play has run its length and shows nothing any more.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>The celebration's own generator for everything cosmetic; never the deal's.</summary>
    public GameRandom Random => _random;

    /// <summary>Pieces that did not fit in their pool since the last play (a pool too small for a screen).</summary>
    public int DroppedPieces { get; private set; }

    internal IReadOnlyList<View> CardViews => Pieces(_cardViews);

    internal IReadOnlyList<View> TrailViews => Pieces(_trailViews);

    internal IReadOnlyList<View> StarViews => Pieces(_starViews);

    /// <summary>Makes the player's view under the given parent; its pooled pieces come with the first play.</summary>
    public static WinCardsAnimation Create(View parent)
    {
        var view = parent.AddChild("WinCardsAnim");
        var player = view.AddComponent<WinCardsAnimation>();

        // Drawing order: trails at the bottom, then the cards, then the stars.
        player._trailLayer = view.AddChild("Trails");
        player._cardLayer = view.AddChild("Cards");
        player._starLayer = view.AddChild("Stars");
        return player;
    }

    /// <summary>Starts the cosmetic generator afresh from a seed, so a play can be repeated exactly.</summary>
    public void Reseed(int seed) => _random = new GameRandom(seed);

    public void ClearTracks()
    {
        _current = null;
        Playing = null;
        IsComplete = false;
        Elapsed = 0f;
        HideAll();
    }

    public void SetToSetupPose() => HideAll();

    public void SetSkin(string skin)
    {
        var index = Array.IndexOf(_skinNames, skin);
        if (index < 0)
        {
            Engine.Log.Error("WinCardsAnimation - SetSkin: no skin " + skin);
            return;
        }

        Skin = skin;
        _backImage = index == 0 ? _skinNames[1] : skin;
    }

    public void Play(string name, bool loop)
    {
        var index = Array.IndexOf(_animationNames, name);
        if (index < 0)
        {
            Engine.Log.Error("WinCardsAnimation - Play: no animation " + name);
            ClearTracks();
            return;
        }

        MakePieces();
        _current = _animations[index];
        _current.Plan(_random);
        Playing = name;
        _loop = loop;
        _startTime = Engine.Clock.Time;
        IsComplete = false;
        DroppedPieces = 0;
        Apply();
    }

    protected internal override void LateUpdate() => Apply();

    // A closed celebration shows nothing when it opens again.
    protected internal override void OnDisable() => ClearTracks();

    void ICelebrationCanvas.Card(int card, Vector2 position, float rotationZ, float rotationY)
    {
        if (_cardsUsed == _cardViews.Count)
        {
            DroppedPieces++;
            return;
        }

        Place(_cardViews[_cardsUsed++], card, position, rotationZ, rotationY, 1f);
    }

    void ICelebrationCanvas.Ghost(int card, Vector2 position, float rotationZ, float rotationY, float opacity)
    {
        if (_trailsUsed == _trailViews.Count)
        {
            DroppedPieces++;
            return;
        }

        Place(_trailViews[_trailsUsed++], card, position, rotationZ, rotationY, opacity);
    }

    void ICelebrationCanvas.Star(Vector2 position, float scale, float rotationZ, float opacity, bool gold)
    {
        if (_starsUsed == _starViews.Count)
        {
            DroppedPieces++;
            return;
        }

        var view = _starViews[_starsUsed++];
        view.Position = new Vector3(position, 0f);
        view.Scale = new Vector2(scale, scale);
        view.RotationZ = rotationZ;
        view.Opacity = opacity;
        view.Color = gold ? Gold : Pale;
        view.SetActive(true);
    }

    /// <summary>The pools, made on first use: about 500 views the table never needs until a win.</summary>
    internal void MakePieces()
    {
        if (_cardViews.Count > 0 || _trailLayer is null || _cardLayer is null || _starLayer is null)
        {
            return;
        }

        for (var i = 0; i < TrailPoolSize; i++)
        {
            _trailViews.Add(Piece(_trailLayer, "Ghost_" + i, new Vector2(100f, 140f)));
        }

        for (var i = 0; i < CardPoolSize; i++)
        {
            _cardViews.Add(Piece(_cardLayer, "Card_" + i, new Vector2(100f, 140f)));
        }

        for (var i = 0; i < StarPoolSize; i++)
        {
            var star = Piece(_starLayer, "Star_" + i, new Vector2(StarSize, StarSize));
            star.Image = "Icons/star";
            _starViews.Add(star);
        }
    }

    private List<View> Pieces(List<View> pool)
    {
        MakePieces();
        return pool;
    }

    private static View Piece(View parent, string name, Vector2 size)
    {
        var view = parent.AddChild(name);
        view.Size = size;
        view.SetActive(false);
        return view;
    }

    /// <summary>Whether a turn about the vertical axis leaves the back facing the player.</summary>
    private static bool ShowsBack(float rotationY)
    {
        var a = rotationY % 360f;
        if (a < 0f)
        {
            a += 360f;
        }

        return a > 90f && a < 270f;
    }

    private static void HideUnused(List<View> views, int used)
    {
        for (var i = used; i < views.Count; i++)
        {
            views[i].SetActive(false);
        }
    }

    private void Place(View view, int card, Vector2 position, float rotationZ, float rotationY, float opacity)
    {
        view.Position = new Vector3(position, 0f);
        view.RotationZ = rotationZ;
        view.RotationY = rotationY;
        view.Image = ShowsBack(rotationY) ? _backImage : _faces[card];
        view.Opacity = opacity;
        view.SetActive(true);
    }

    private void Apply()
    {
        if (_current is null)
        {
            return;
        }

        var length = _current.Length;
        var elapsed = (float)(Engine.Clock.Time - _startTime);
        if (_loop)
        {
            elapsed %= length;
        }

        Elapsed = elapsed;
        _cardsUsed = 0;
        _trailsUsed = 0;
        _starsUsed = 0;
        if (elapsed < length)
        {
            var (x, y, w, h) = Engine.Camera.VisibleWorldRect;
            _current.Draw(elapsed, new CelebrationStage(x, y, w, h), this);
        }
        else
        {
            IsComplete = true;
        }

        HideUnused(_cardViews, _cardsUsed);
        HideUnused(_trailViews, _trailsUsed);
        HideUnused(_starViews, _starsUsed);
    }

    private void HideAll()
    {
        HideUnused(_cardViews, 0);
        HideUnused(_trailViews, 0);
        HideUnused(_starViews, 0);
    }
}
