/*
 * Times the loading of the data files as a single operation: each typed DataAssets.Load call has
 * one length, count or setting read from its result, and the sum is returned.
 */
using BenchmarkDotNet.Attributes;
using Quillon.Systems.Sound;
using Velmor.Controller;
using Velmor.Scene;

namespace Velmor.Benchmarks;

/// <summary>What the start-up pays to read and check the shipped data files.</summary>
[MemoryDiagnoser]
public class DataFileBenchmarks
{
    /// <summary>
    /// The returned sum gives BenchmarkDotNet a value to consume, so the loads can't be removed as
    /// dead code; its size means nothing. Terms run left to right, so an exception in one load
    /// leaves the later files unread.
    /// </summary>
    [Benchmark]
    public int LoadAndCheckEveryDataFile() =>
        DataAssets.Load<TuningAsset>("tuning.json").scoreSettings.undoFine
        + DataAssets.Load<UndoAsset>("undo.json").undo.DefaultUndoCounts
        + DataAssets.Load<LinkSettings>("links.json").storePage.Length
        + DataAssets.Load<SoundSettings>("sounds.json").sounds.Length
        + DataAssets.Load<XPSettings>("levels.json").levels.Count
        + DataAssets.Load<HintTexts>("hint_texts.json").aceTxt.Length
        + DataAssets.Load<CardEventProgression>("card_events.json").Events.Count
        + DataAssets.Load<PreMadeCardsLayout>("tutorial_layout.json").deckRecs.Count
        + DataAssets.Load<TutorialSettings>("tutorial.json").steps.Count
        + DataAssets.Load<DailyGoalSettings>("daily_goals.json").Count
        + DataAssets.Load<CustomizationSettings>("customization.json").backgrounds.Count
        + DataAssets.Load<NotificationSettings>("notifications.json")._notificationText.Count;
}
