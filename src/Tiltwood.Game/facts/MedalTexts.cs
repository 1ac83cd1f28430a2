namespace Tiltwood.Game.Facts;

/// <summary>The words the player reads for the medals, in one place.</summary>
internal static class MedalTexts
{
    public static string Name(Medal medal) => medal switch
    {
        Medal.Gold => "gold",
        Medal.Silver => "silver",
        Medal.Bronze => "bronze",
        _ => "no medal",
    };
}
