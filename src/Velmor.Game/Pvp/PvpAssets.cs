using Velmor.Platform;

/// <summary>The duel's content (Data/duel.json): the pictures a player may wear and the names the imitated opponent goes by.</summary>
public sealed class DuelSettings
{
    public List<string> avatars { get; set; } = [];

    public List<string> opponentNames { get; set; } = [];
}

/// <summary>The pictures a duel player can wear; the opponent wears one of them too.</summary>
public sealed class PlayerAvatarsSet
{
    public List<string> PlayerAvatars { get; set; } = [];
}

/// <summary>The names the imitated opponent goes by.</summary>
public sealed class EnemyNamesPool
{
    public List<string> Names { get; set; } = [];

    public string GetRandomName(GameRandom random) =>
        Names.Count == 0 ? "NoName" : Names[random.Range(0, Names.Count)];
}
