namespace Quillwick.Data;

/// <summary>A mini-game's start options.</summary>
public class GameStartupConfigVO
{
    /// <summary>Whether the game plays its intro; true when made.</summary>
    public bool hasIntro { get; set; } = true;

    /// <summary>Whether the game shows its difficulty selection; true when made.</summary>
    public bool hasDifficultySelect { get; set; } = true;

    /// <summary>"hasIntro: " and "hasDifficultySelect: " with their flags, for logs.</summary>
    public override string ToString() =>
        "hasIntro: " + GameDataVO.Flag(hasIntro) + ", hasDifficultySelect: " + GameDataVO.Flag(hasDifficultySelect);
}
