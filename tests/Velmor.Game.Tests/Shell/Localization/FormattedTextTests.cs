using System.Text.RegularExpressions;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Scene;
using Velmor.Solver;
using Xunit;

namespace Velmor.Tests.Shell.Localization;

/// <summary>
/// Every catalogue text, formatted with the values the game itself passes, reads as a sentence in every
/// language: no placeholder is left and nothing is logged. The values are recorded from a session that
/// opens every panel, shows every goal kind, names every card in a hint and writes the defeat verdicts;
/// a text no code formats with values of its own gets the shared text values.
/// </summary>
public sealed partial class FormattedTextTests
{
    [Fact]
    public void Every_text_formatted_with_the_games_own_values_leaves_no_placeholder_in_any_language()
    {
        using var f = new SceneFixture(cardEvents: true, prepareStore: SceneFixture.AtGoalsLevel);
        var l = f.Refs.Localization;
        var calls = new HashSet<(string Key, long? Count, object? Values)>();
        l.Formatted = (key, count, values) => calls.Add((key, count, values));
        Tour(f);
        l.Formatted = null;

        var english = l.Catalogue(Locale.English);
        var problems = new List<string>();
        var shared = SmartStringsVariables.Instance;
        foreach (var locale in Locale.All.Append(Locale.Pseudo))
        {
            l.SetLocale(locale);
            foreach (var entry in english.Entries)
            {
                // The recorder hears no context: a text with one (a title's two forms) takes the shared values.
                var recorded = entry.Context is null ? calls.Where(c => c.Key == entry.Id).ToList() : [];
                if (recorded.Count == 0 && OutsideTheScene.TryGetValue(entry.Id, out var own))
                {
                    recorded = [(entry.Id, null, own)];
                }

                if (recorded.Count == 0)
                {
                    // Formatted by no code with values of its own: what a smart string can name are the shared values.
                    recorded = entry.IsPlural
                        ? [.. new long[] { 0, 1, 2, 5, 21 }.Select(n => (entry.Id, (long?)n, (object?)shared))]
                        : [(entry.Id, null, shared)];
                }

                foreach (var (key, count, values) in recorded)
                {
                    var logged = f.Log.Lines.Count;
                    var text = count is { } n ? l.Plural(key, n, values, entry.Context) : l.Format(key, values, entry.Context);
                    var faults = f.Log.Lines.Skip(logged).Where(x => x.Level >= LogLevel.Warning).Select(x => x.Line).ToList();
                    if (Placeholder().IsMatch(text) || faults.Count > 0)
                    {
                        problems.Add(locale.Code + " " + key + (entry.Context is { } context ? " [" + context + "]" : string.Empty) + (count is { } c ? " (" + c + ")" : string.Empty) + ": \"" + text + "\" " + string.Join(" ", faults));
                    }
                }
            }
        }

        Assert.True(problems.Count == 0, problems.Count + " texts:\n" + string.Join("\n", problems.Take(40)));

        // The tour reached the texts that take values of their own.
        Assert.Contains(calls, c => c.Key == "goal.goal_7");
        Assert.Contains(calls, c => c.Key == "card.moved.queen");
        Assert.Contains(calls, c => c.Key == "defeat.verdict.lost_at");
    }

    /// <summary>What a session of play formats: every panel, every goal kind, every card named in a hint, every verdict.</summary>
    private static void Tour(SceneFixture f)
    {
        var l = f.Refs.Localization;

        // The texts already on screen are written again by a language change.
        l.SetLocale(Locale.Pseudo);
        l.SetLocale(Locale.English);

        foreach (var layer in PanelRegistry.Layers)
        {
            f.Refs.Layers.SetActiveLayer(layer, true);
            f.RunSeconds(0.5f);
            f.Refs.Layers.SetActiveLayerImmediate(layer, false);
        }

        // The privacy notice names this run's folders; a typed number that is no deal says which there are.
        f.Engine.Root.FindDeep("PrivacyPanel")!.GetComponent<PrivacyPanel>()!.Open();
        f.RunSeconds(0.5f);
        var settings = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.SettingsLayer).View;
        settings.FindDeep("DealNumberField")!.GetComponent<TextInput>()!.Text = "2147483648";
        settings.Find("Window")!.GetComponent<DealNumberControl>()!.PlayTypedNumber();

        var goals = f.Refs.DailyGoals;
        foreach (var entry in goals._dailyGoalSettings._goals)
        {
            goals._goals[0].Initialize(entry, null);
        }

        var hintText = f.Refs.Hints._hintText;
        var cards = f.Table.CardsArray;
        for (var i = 0; i < cards.Length; i++)
        {
            var (card, other) = (cards[i], cards[(i + 1) % cards.Length]);
            foreach (var hint in new[] { new HintElement(card, null, f.Foundation(1)), new HintElement(card, other, f.Column(1)), new HintElement(card, null, f.Column(2)) })
            {
                hintText.Initialize(hint, HintTextMode.Detailed, 1, 3);
                hintText.Initialize(hint, HintTextMode.Short, 2, 3);
            }
        }

        hintText.Initialize(new HintElement(null, null, f.Stock), HintTextMode.Detailed, 1, 1);
        hintText.Initialize(new HintElement(null, null, f.Waste), HintTextMode.Detailed, 1, 1);
        hintText.Initialize(null, HintTextMode.Detailed, 0, 0);

        foreach (var verdict in Enum.GetValues<ReviewVerdict>())
        {
            foreach (var sinceShuffle in new[] { false, true })
            {
                // The Moves counter's reading after the losing move, and none for a move before a restart.
                foreach (var counter in new int?[] { 13, null })
                {
                    var (key, values) = DefeatVerdict.Describe(new LostGameReview(verdict, 28), sinceShuffle, counter);
                    f.Engine.CreateView("Verdict", f.Engine.Root).Localized(key, values is null ? null : () => values);
                }
            }
        }

        // A won game: the records, the experience, the goals' rewards and the card event's panels.
        f.WinNow();
        f.RunSeconds(60f);
    }

    /// <summary>Texts filled before any scene runs (a second start's line), with what the code puts in.</summary>
    private static readonly Dictionary<string, object> OutsideTheScene = new(StringComparer.Ordinal)
    {
        ["host.already_open"] = new { folder = "/home/ada/.local/share/velmor-solitaire" },
    };

    [GeneratedRegex(@"\{[^{}]*\}")]
    private static partial Regex Placeholder();
}
