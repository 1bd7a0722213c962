/*
 * Checks the JSON data against ArtLibrary and Synth in both directions: a picture the data names
 * must be one the art knows, and a drawn back, background or card face must be reachable from the
 * data. The name tests only compare strings and render nothing. The scene test builds the game in
 * a temporary folder, runs it headless and lets Walk collect the images its views hold at that
 * moment. Picture gaps are gathered into a list that must be empty, so one run reports them all.
 */
using Quillon.Systems.Sound;
using Velmor.Desktop.Art;
using Velmor.Desktop.Audio;
using Velmor.Platform;
using Velmor.Scene;
using Xunit;

namespace Velmor.Desktop.Tests.Art;

/// <summary>
/// The shipped data files against what the host draws and plays: every picture a data file names
/// and every picture the built scene shows has art, and every clip of the sound table has samples.
/// </summary>
public sealed class DataArtTests
{
    [Fact]
    public void Every_picture_the_data_files_name_has_art()
    {
        var options = DataAssets.Load<CustomizationSettings>("customization.json");
        var events = DataAssets.Load<CardEventProgression>("card_events.json").Events;
        var tuning = DataAssets.Load<TuningAsset>("tuning.json");

        // Where serves only the failure message; the check itself looks at Image alone.
        var named = new List<(string Where, string Image)>();
        named.AddRange(options.backgrounds.SelectMany(b => new[] { ("background " + b.name, b.sprite!), ("background " + b.name, b.template!) }));
        named.AddRange(options.cardBackSprites.Concat(options.lockedCardBackSprites).Select(b => ("card back", b)));
        foreach (var set in options.cardFacesSets)
        {
            foreach (var suit in Enum.GetValues<Velmor.Model.Enum.CardTypeEnum>())
            {
                // Ranks run from 1 to 13, so each suit adds thirteen names and a single missing
                // card is reported by itself.
                named.AddRange(Enumerable.Range(1, 13).Select(rank => ("face set " + set.name, set.GetSpriteFor(rank, suit)!)));
            }
        }

        named.AddRange(events.SelectMany(e => new[] { ("event " + e.EventName + " prize", e.PrizeCardBack), ("event " + e.EventName + " preview", e.PreviewSprite) }));
        named.Add(("tuning ghostTemplate", tuning.globalSettings.ghostTemplate));
        named.AddRange(DataAssets.Load<DuelSettings>("duel.json").avatars.Select(a => ("duel avatar", a)));
        named.AddRange(GameScene.KnownImages.Select(i => ("the table's pictures", i)));

        Assert.Empty(named.Where(n => !ArtLibrary.Contains(n.Image)).Select(n => n.Where + ": " + n.Image));
    }

    [Fact]
    public void Every_back_background_and_face_set_the_art_draws_is_offered_and_the_art_gilds_the_data_s_prize_backs()
    {
        // A design drawn but named by no data file is a count that no longer agrees: the player could never see it.
        var options = DataAssets.Load<CustomizationSettings>("customization.json");
        var offered = new HashSet<string>(options.cardBackSprites.Concat(options.lockedCardBackSprites), StringComparer.Ordinal);
        offered.UnionWith(options.backgrounds.Select(b => b.sprite!));
        // Face sets are offered by folder, not card by card: a folder "Cards/classic/" covers
        // "Cards/classic/17" by its prefix, while backs and backgrounds must match a whole name.
        var faceFolders = options.cardFacesSets.Select(f => f.folder).ToList();
        var unoffered = ArtLibrary.ImageNames
            .Where(n => n.StartsWith("Backs/", StringComparison.Ordinal) || n.StartsWith("Backgrounds/", StringComparison.Ordinal) || n.StartsWith("Cards/", StringComparison.Ordinal))
            .Where(n => !offered.Contains(n) && !faceFolders.Exists(f => n.StartsWith(f, StringComparison.Ordinal)));
        Assert.Empty(unoffered);

        // The comparison goes element by element and only the data's side is sorted here, so
        // Prizes has to come in ordinal order as well.
        Assert.Equal(options.lockedCardBackSprites.Order(StringComparer.Ordinal), ArtLibrary.FromData().Prizes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_picture_the_scene_shows_has_art_on_a_first_start_and_a_return(bool firstStart)
    {
        var root = Directory.CreateTempSubdirectory("velmor-art-").FullName;
        try
        {
            var log = new EngineLog();
            var engine = new Engine(new EngineOptions { ConfigFolder = Path.Combine(root, "config"), DataFolder = Path.Combine(root, "data"), Log = log });
            if (!firstStart)
            {
                // The store starts empty in the new folder, which makes a first start the default;
                // this flag turns the run into a return.
                engine.Store.SetInt(Prefs.FirstPlay.Key, 1);
            }

            GameScene.Build(engine);
            new HeadlessRunner(engine).RunFrames(200); // the deal, or the tutorial's table, and the loading screen gone

            var missing = new SortedSet<string>(StringComparer.Ordinal);
            Walk(engine.Root, missing);
            Assert.Empty(missing);
        }
        finally
        {
            // Runs after a failed assertion too, so no test folder is left behind.
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Every_clip_of_the_sound_table_has_samples()
    {
        var table = DataAssets.Load<SoundSettings>("sounds.json");
        // Effects and music are made by different Synth methods, so each list is checked against
        // its own; a clip with no samples is reported by name.
        Assert.All(table.sounds.SelectMany(e => e.clips), clip => Assert.True(Synth.Effect(clip).Length > 0, clip));
        Assert.All(table.musicClips, clip => Assert.True(Synth.Pad(clip).Length > 0, clip));
    }

    /// <summary>
    /// Visits inactive views as well, so a panel that never opened still has its pictures checked.
    /// Views without an image are passed over, but their children are still visited.
    /// </summary>
    private static void Walk(View view, SortedSet<string> missing)
    {
        if (view.Image is { } image && !ArtLibrary.Contains(image))
        {
            missing.Add(view.Name + ": " + image);
        }

        foreach (var child in view.Children)
        {
            Walk(child, missing);
        }
    }
}
