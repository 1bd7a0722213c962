using System.Reflection;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>What a layer's builder may need of the scene while the panels are built.</summary>
/// <param name="Layer">The layer being built; its name is its root's name.</param>
public sealed record PanelBuild(InGameLayerEnum Layer, Engine Engine, PanelStage Stage, LayersController Layers, View Table, SceneRefs Refs, PanelButtons Buttons)
{
    /// <summary>The panel of another layer, built now if it is not yet.</summary>
    public View PanelOf(InGameLayerEnum layer) =>
        layer == Layer ? throw new InvalidOperationException(Layer + " cannot need its own panel") : Layers.GetPanelByEnum(layer).View;
}

/// <summary>
/// Marks the method that builds a layer's panel: a static method of <see cref="GameScene"/> that takes a
/// <see cref="PanelBuild"/> and returns the layer's <see cref="PanelControler"/>. The mark is the only
/// registration: a new layer is its enum value, its builder with this mark, and its texts in the catalogue.
/// A panel is built the first time it is asked for (usually its first opening), unless <see cref="AtStart"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class PanelBuilderAttribute(InGameLayerEnum layer) : Attribute
{
    public InGameLayerEnum Layer { get; } = layer;

    /// <summary>
    /// Built with the scene: the panel hands its views to a component that writes them (or reads them) before
    /// the panel is ever opened, or it is part of what the table shows.
    /// </summary>
    public bool AtStart { get; init; }
}

/// <summary>
/// Marks the method that builds panels outside the layer table, a feature's own dialogs and notices (the duel's,
/// the shuffle's, the privacy notice): a static method of <see cref="GameScene"/> that takes a <see cref="PanelBuild"/>.
/// They are built with the scene, in <see cref="Order"/>, which is also their stacking among the stage's panels.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PanelGroupBuilderAttribute(string name) : Attribute
{
    public string Name { get; } = name;

    public int Order { get; init; }
}

/// <summary>
/// Every layer's builder, found once by its <see cref="PanelBuilderAttribute"/>, kept by layer number; and the
/// builders of the panels outside the layers, by their <see cref="PanelGroupBuilderAttribute"/>. No panel is
/// built anywhere else, so the layout checks, which build them all, see every one.
/// </summary>
public static class PanelRegistry
{
    private static readonly Func<PanelBuild, PanelControler>?[] Builders = new Func<PanelBuild, PanelControler>?[LayersController.LayerCount];
    private static readonly bool[] BuiltAtStart = Find(Builders);
    private static readonly (string Name, Action<PanelBuild> Build)[] GroupBuilders = FindGroups();

    /// <summary>The groups of panels outside the layers, in the order they are built.</summary>
    public static IEnumerable<string> Groups => GroupBuilders.Select(g => g.Name);

    /// <summary>Builds the panels outside the layers, every group in its order; the scene does it once, after the layers built at start.</summary>
    public static void BuildGroups(PanelBuild build)
    {
        foreach (var (_, builder) in GroupBuilders)
        {
            builder(build);
        }
    }

    /// <summary>Builds one group of panels outside the layers.</summary>
    public static void BuildGroup(string name, PanelBuild build)
    {
        var index = Array.FindIndex(GroupBuilders, g => g.Name == name);
        if (index < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(name), name, "No panel group builder has this name");
        }

        GroupBuilders[index].Build(build);
    }

    /// <summary>The layers that have a builder.</summary>
    public static IEnumerable<InGameLayerEnum> Layers
    {
        get
        {
            for (var i = 0; i < Builders.Length; i++)
            {
                if (Builders[i] is not null)
                {
                    yield return (InGameLayerEnum)i;
                }
            }
        }
    }

    /// <summary>Whether the layer's panel is built with the scene rather than at its first opening.</summary>
    public static bool IsBuiltAtStart(InGameLayerEnum layer) => (int)layer >= 0 && (int)layer < BuiltAtStart.Length && BuiltAtStart[(int)layer];

    /// <summary>Builds the panel of <see cref="PanelBuild.Layer"/>; a layer without a builder is a fault of the build, not a plain panel.</summary>
    public static PanelControler Build(PanelBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var index = (int)build.Layer;
        if (index < 0 || index >= Builders.Length || Builders[index] is not { } builder)
        {
            throw new ArgumentOutOfRangeException(nameof(build), build.Layer, "No panel builder is marked for this layer");
        }

        return builder(build);
    }

    private static (string, Action<PanelBuild>)[] FindGroups()
    {
        var groups = new List<(int Order, string Name, Action<PanelBuild> Build)>();
        foreach (var method in typeof(GameScene).GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (method.GetCustomAttribute<PanelGroupBuilderAttribute>() is not { } mark)
            {
                continue;
            }

            if (groups.Exists(g => g.Name == mark.Name || g.Order == mark.Order))
            {
                throw new InvalidOperationException("Two panel group builders share the name or the order of " + mark.Name);
            }

            groups.Add((mark.Order, mark.Name, method.CreateDelegate<Action<PanelBuild>>()));
        }

        return [.. groups.OrderBy(g => g.Order).Select(g => (g.Name, g.Build))];
    }

    private static bool[] Find(Func<PanelBuild, PanelControler>?[] builders)
    {
        var atStart = new bool[builders.Length];
        foreach (var method in typeof(GameScene).GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!method.IsDefined(typeof(PanelBuilderAttribute), inherit: false))
            {
                continue;
            }

            foreach (var mark in method.GetCustomAttributes<PanelBuilderAttribute>())
            {
                var index = (int)mark.Layer;
                if (index < 0 || index >= builders.Length)
                {
                    throw new InvalidOperationException(method.Name + " is marked for " + mark.Layer + ", which is no layer");
                }

                if (builders[index] is not null)
                {
                    throw new InvalidOperationException("Two panel builders are marked for " + mark.Layer + ": " + method.Name + " and another");
                }

                builders[index] = method.CreateDelegate<Func<PanelBuild, PanelControler>>();
                atStart[index] = mark.AtStart;
            }
        }

        return atStart;
    }
}
