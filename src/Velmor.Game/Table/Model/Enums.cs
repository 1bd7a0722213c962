namespace Velmor.Model.Enum;

/// <summary>A card's suit, in the order the card numbers run: 0..12 spades, 13..25 hearts, and so on.</summary>
public enum CardTypeEnum
{
    Spades = 0,
    Hearts = 1,
    Clubs = 2,
    Diamonds = 3,
}

public enum CardColor
{
    Black = 0,
    Red = 1,
}

public enum CardStatusEnum
{
    FaceDown = 0,
    FaceUp = 1,
}

/// <summary>The kind of pile. There is deliberately no member 0: a pile without a type is an error.</summary>
public enum DeckType
{
    DeckTypeBottom = 1,
    DeckTypeAce = 2,
    DeckTypePack = 3,
    DeckTypeWaste = 4,
}

public enum DeckRule
{
    OneRule = 0,
    ThreeRule = 1,
}

public enum GameTypeEnum
{
    Classic = 0,
    Pvp = 1,
    Waiting = 2,
}

/// <summary>The events the daily goals react to.</summary>
public enum DailyGoalEventType
{
    LevelComplete = 0,
    ColumnCleared = 1,
    CardToAce_Spade = 2,
    CardToAce_Heart = 3,
    CardToAce_Club = 4,
    CardToAce_Diamond = 5,
    DeckShuffled = 6,
    Move = 7,
    StartNewGame = 8,
    UndoMove = 9,
}
