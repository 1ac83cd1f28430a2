namespace Tiltwood.Game.Facts;

/// <summary>The words the player reads for the medals, from the language tables.</summary>
internal static class MedalTexts
{
    /// <summary>The medal's name as a sentence uses it ("gold").</summary>
    public static string Name(Texts texts, Medal medal) => texts[medal switch
    {
        Medal.Gold => "medal.gold",
        Medal.Silver => "medal.silver",
        Medal.Bronze => "medal.bronze",
        _ => "medal.none",
    }];

    /// <summary>The medal as a line of its own ("Gold medal").</summary>
    public static string Won(Texts texts, Medal medal) => texts[medal switch
    {
        Medal.Gold => "medal.goldMedal",
        Medal.Silver => "medal.silverMedal",
        Medal.Bronze => "medal.bronzeMedal",
        _ => "medal.noMedal",
    }];
}
