using System.Globalization;
using System.Text;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Scene;

namespace Velmor.CrashPlayer;

/// <summary>
/// Plays the real scene headless on the folders it is given, as fast as it can, until it is killed.
/// It tells its parent on standard output what the table is whenever it changes, so the parent can tell
/// what a restart after a kill must show:
///   "restored TABLE"       the table after start-up (a restored game, or a fresh deal)
///   "table TABLE"          the table changed in this frame, and the frame does not save it
///   "table TABLE pending"  the table at the end of this frame, which the frame's end writes to save.sv
///   "won"                  a win: the saved game is deleted and the next start deals anew
/// Usage: Velmor.CrashPlayer CONFIG-DIR DATA-DIR SEED
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 3)
        {
            Console.Error.WriteLine("usage: Velmor.CrashPlayer CONFIG-DIR DATA-DIR SEED");
            return 2;
        }

        var engine = new Engine(new EngineOptions { ConfigFolder = args[0], DataFolder = args[1] });
        var runner = new HeadlessRunner(engine);
        var moves = new GameRandom(int.Parse(args[2], CultureInfo.InvariantCulture));

        // A returning player at the goals' level: every player file is in use.
        engine.Store.SetInt(Prefs.FirstPlay.Key, 1);
        if (engine.Store.GetInt("CurrentPlayerXPLevel") < DailyGoalsManager.GoalsLevel)
        {
            engine.Store.SetInt("CurrentPlayerXPLevel", DailyGoalsManager.GoalsLevel);
        }

        var refs = GameScene.Build(engine, seeds: [424242, 1, 7, 99, 2024]);
        GameManager.OnStartWinningProcess += () => Console.Out.WriteLine("won");

        engine.CreateView("SaveAnnouncer").AddComponent<SaveAnnouncer>().Refs = refs;
        runner.RunFrames(1);
        Console.Out.WriteLine("restored " + Table(refs));
        var steps = 0;
        while (true)
        {
            if (refs.GameManager.GameType == GameTypeEnum.Waiting || steps++ > 150)
            {
                // A won or lost game, or a long one: deal the next.
                steps = 0;
                refs.GameManager.Replay();
                runner.RunFrames(1);
                continue;
            }

            Play(refs, runner, moves);
            runner.RunFrames(4);
        }
    }

    /// <summary>A tap as a player makes them: mostly a face-up card (it goes to its best place), else the stock; now and then an undo.</summary>
    private static void Play(SceneRefs refs, HeadlessRunner runner, GameRandom moves)
    {
        var table = refs.CardLogic;
        var roll = moves.Range(0, 100);
        if (roll < 8)
        {
            runner.Click(refs.UndoButton.View);
            return;
        }

        var open = table.CardsArray.Where(c => c.Deck is not null && c.CardStatus == CardStatusEnum.FaceUp && c.IsDraggable).ToList();
        if (roll < 30 || open.Count == 0)
        {
            runner.Click(table.PackDeck.GetTopCard()?.View ?? table.PackDeck.View);
            return;
        }

        runner.Click(open[moves.Range(0, open.Count)].View);
    }

    /// <summary>Every pile bottom first (# face down), then steps and score: what a restart must show.</summary>
    internal static string Table(SceneRefs refs)
    {
        var text = new StringBuilder();
        foreach (var pile in refs.CardLogic.AllDeckArray)
        {
            foreach (var card in pile.CardsArray)
            {
                text.Append(card.CardStatus == CardStatusEnum.FaceDown ? "#" : string.Empty).Append(card.CardNumber).Append(',');
            }

            text.Append('|');
        }

        // The score also falls with the clock between moves, and a kill may take those seconds: steps only.
        return text.Append(" steps=").Append(refs.GameManager.StepCount).ToString();
    }
}

/// <summary>
/// Announces, in the last update of a frame, the table whenever it changed: after every move of the
/// frame, before the frame's end writes the save (when it does: the line then ends in " pending").
/// </summary>
internal sealed class SaveAnnouncer : Component
{
    public SceneRefs? Refs;

    private string? _last;

    protected override void LateUpdate()
    {
        if (Refs is not { } refs)
        {
            return;
        }

        var table = Program.Table(refs);
        var pending = refs.Undo.IsSavePending && refs.Undo.SavingEnabled;
        if (table != _last || pending)
        {
            _last = table;
            Console.Out.WriteLine("table " + table + (pending ? " pending" : string.Empty));
        }
    }
}
