/*
 * Compares the ball controller types with two hand-written tables, one of level settings and one
 * of declared fields. Both theories take a controller's name, find its type by reflection and
 * check that type without starting a game. The settings theory compares the type's LevelTable
 * record and the defaults of a new instance; the field theory compares names, visibility and some
 * field types. A controller that is added or changed needs its row changed in both tables.
 */
using System.Reflection;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Core;
using Tiltwood.Game.LevelPlay;
using Tiltwood.Game.Platform;
using static Tiltwood.Game.LevelPlay.AdKind;

namespace Tiltwood.Game.Tests;

public sealed class LevelTableTests
{
    // Written from the game's design table, not from the code: controller, level, restart scene,
    // restart ad, win-wait sound, next scene, win ad, initialise ads at start, take the video at start.
    public static TheoryData<string, int, string, AdKind, bool, string, AdKind, bool, bool> Rows => new()
    {
        { "BallControlScript", 1, "Scene01", None, false, "Scene02", RewardedVideo, true, true },
        { "BallControlScript2", 2, "Scene02", None, true, "Scene03", RewardedVideo, false, false },
        { "BallControlScript3", 3, "Scene03", Interstitial, true, "Scene04", RewardedVideo, false, false },
        { "BallControlScript4", 4, "Scene04", Interstitial, true, "Scene05", RewardedVideo, false, true },
        { "BallControlScript5", 5, "Scene05", Interstitial, true, "Scene06", RewardedVideo, true, false },
        { "BallControlScript6", 6, "Scene06", Interstitial, true, "Scene07", RewardedVideo, false, false },
        { "BallControlScript7", 7, "Scene07", Interstitial, true, "Scene08", RewardedVideo, false, false },
        { "BallControlScript8", 8, "Scene08", Interstitial, true, "Scene09", Interstitial, true, true },
        { "BallControlScript9", 9, "Scene09", None, true, "Scene10", RewardedVideo, true, false },
        { "BallControlScript10", 10, "Scene10", Interstitial, true, "Scene11", RewardedVideo, true, false },
        { "BallControlScript11", 11, "Scene11", None, true, "Scene12", RewardedVideo, true, false },
        { "BallControlScript12", 12, "Scene12", Interstitial, true, "Scene13", RewardedVideo, false, false },
        { "BallControlScript13", 13, "Scene13", None, true, "Scene14", RewardedVideo, false, false },
        { "BallControlScript14", 14, "Scene14", Interstitial, true, "Scene15", RewardedVideo, false, false },
        { "BallControlScript15", 15, "Scene15", None, true, "Scene16", RewardedVideo, false, false },
        { "BallControlScript16", 16, "Scene16", Interstitial, true, "Scene17", RewardedVideo, false, false },
        { "BallControlScript17", 17, "Scene17", None, true, "Scene18", RewardedVideo, false, false },
        { "BallControlScript18", 18, "Scene18", Interstitial, true, "Scene19", RewardedVideo, false, false },
        { "BallControlScript19", 19, "Scene19", None, true, "Scene20", RewardedVideo, false, true },
        { "BallControlScript20", 20, "Scene20", Interstitial, true, "Scene21", RewardedVideo, false, false },
        { "BallControlScript21", 21, "Scene21", None, true, "Scene22", RewardedVideo, true, true },
        { "BallControlScript22", 22, "Scene22", Interstitial, true, "Scene23", RewardedVideo, false, false },
        { "BallControlScript23", 23, "Scene23", None, false, "Scene24", None, false, false },
        { "BallControlScript24", 24, "Scene24", Interstitial, true, "Scene25", RewardedVideo, false, false },
        { "BallControlScript25", 25, "Scene25", None, true, "Scene26", RewardedVideo, false, false },
        { "BallControlScript26", 26, "Scene26", Interstitial, true, "Scene27", RewardedVideo, false, false },
        { "BallControlScript27", 27, "Scene27", None, true, "Scene28", RewardedVideo, false, false },
        { "BallControlScript28", 28, "Scene28", Interstitial, true, "Scene29", RewardedVideo, false, false },
        { "BallControlScript29", 29, "Scene29", None, true, "Scene30", RewardedVideo, false, false },
        { "BallControlScript30", 30, "Scene30", Interstitial, true, "Scene31", RewardedVideo, false, false },
        { "BallControlScript31", 31, "Scene31", None, true, "Scene32", RewardedVideo, false, false },
        { "BallControlScript32", 32, "Scene32", Interstitial, true, "MainMenu", None, false, false },
        { "BallControlScript233", 23, "Scene23", None, false, "Scene24", RewardedVideo, true, true },
    };

    /// <summary>
    /// Columns not in the row are filled in from the level number. Level 12, for example, gets
    /// speed 0.5 within 0.2 to 2, restart delay 2, win wait 6 and a rewarded video as its
    /// death-frame ad. BallControlScript233 passes level 23, so it shares these values with
    /// BallControlScript23 and differs only in the row's own columns.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_controller_type_carries_its_row(string controller, int level, string restartScene, AdKind restartAd, bool waitSound, string nextScene, AdKind winAd, bool initAds, bool takeVideo)
    {
        // The columns that differ on a few rows only.
        var expected = new LevelRecord(
            levelNumber: level,
            defaultSpeed: level == 1 ? 1.0f : 0.5f,
            speedMin: 0.2f,
            speedMax: level == 1 ? 4.0f : 2.0f,
            restartDelay: level == 1 ? 1f : 2f,
            restartScene: restartScene,
            restartAd: restartAd,
            deathFrameAd: level == 12 ? RewardedVideo : None,
            winFrameSound: level == 1,
            waitSound: waitSound,
            winWait: level == 32 ? 10f : 6f,
            nextScene: nextScene,
            winAd: winAd,
            initAdsAtStart: initAds,
            takeRewardedVideoAtStart: takeVideo);

        var type = ControllerType(controller);
        // The expected record is a new object, so this relies on LevelRecord comparing by value;
        // one wrong column fails the row.
        Assert.Equal(expected, LevelTable.RecordOf(type));
        // No scene has set anything on this instance, so the two fields read next hold what
        // construction alone gives them.
        var component = (Component)Activator.CreateInstance(type)!;
        Assert.Equal(expected.defaultSpeed, (float)type.GetField("moveSpeedModifier")!.GetValue(component)!);
        Assert.Equal(restartScene, (string)type.GetField("LevelName")!.GetValue(component)!);
    }

    // The settings and private fields each controller type declares, from the design's field lists
    // (the three flags are class-wide and are not instance fields).
    public static TheoryData<string, string> Fields()
    {
        // Field names shared by the controllers other than BallControlScript, which has mySound in
        // place of winSound and so spells out its whole list.
        const string common = "rb moveSpeedModifier dirX dirY anim LevelName endSound winSound winText";
        var data = new TheoryData<string, string>
        {
            { "BallControlScript", "rewardBasedVideo rb moveSpeedModifier dirX dirY anim LevelName endSound mySound audioEngine publishingApp winText" },
        };
        // 31 rows come from this loop; with BallControlScript before it and BallControlScript233
        // after it there are 33, as many as in Rows.
        for (int n = 2; n <= 32; n++)
        {
            // Level 4 gets the nine common names plus publishingApp and rewardBasedVideo, eleven
            // in all; level 9 falls through to the nine alone. The order of names does not matter,
            // because the test sorts them.
            string fields = n switch
            {
                2 or 3 or 5 => common + " publishingApp",
                4 => common + " publishingApp rewardBasedVideo",
                6 or 7 or 8 or 19 or 21 or 23 => "rewardBasedVideo " + common,
                _ => common,
            };
            data.Add($"BallControlScript{n}", fields);
        }
        data.Add("BallControlScript233", "rewardBasedVideo " + common);
        return data;
    }

    [Theory]
    [MemberData(nameof(Fields))]
    public void Each_controller_type_declares_the_fields_of_its_row(string controller, string fields)
    {
        var type = ControllerType(controller);
        var declared = new List<FieldInfo>();
        // Reflection on a derived type leaves out the private fields of its base classes, so the
        // walk asks each class for its own fields and climbs. It stops before Behaviour, which
        // keeps the engine's fields out. A type that does not derive from Behaviour would run off
        // the top of the chain and throw.
        for (var t = type; t != typeof(Behaviour); t = t.BaseType!)
        {
            declared.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }

        // Both sides are sorted because reflection promises no order. The match is exact: a helper
        // field, or an auto-property with its hidden backing field, fails the row until the list
        // names it.
        Assert.Equal(fields.Split(' ').Order(), declared.Select(f => f.Name).Order());
        var byName = declared.ToDictionary(f => f.Name);
        // The scene sets the public ones; the others are the controller's own.
        Assert.All(["moveSpeedModifier", "LevelName", "endSound", "winText"], f => Assert.True(byName[f].IsPublic, f));
        // Visibility is part of the contract here: making one of these public fails the test even
        // if nothing else changes.
        Assert.All(["rb", "dirX", "dirY", "anim"], f => Assert.True(byName[f].IsPrivate, f));
        Assert.Equal(typeof(float), byName["moveSpeedModifier"].FieldType);
        Assert.Equal(typeof(AudioSource), byName["endSound"].FieldType);
        Assert.Equal(typeof(GameObject), byName["winText"].FieldType);
        // Only some rows list this field or the next one. The name comparison above has already
        // settled whether it should exist, so its absence is simply passed over.
        if (byName.TryGetValue("publishingApp", out var publishing))
        {
            Assert.Equal(typeof(bool), publishing.FieldType);
        }
        if (byName.TryGetValue("rewardBasedVideo", out var video))
        {
            Assert.True(video.IsPrivate);
            // GetUnderlyingType gives null for a type that is not Nullable<T>, and then the
            // field's own type is compared.
            Assert.Equal(typeof(IRewardBasedVideoAd), Nullable.GetUnderlyingType(video.FieldType) ?? video.FieldType);
        }
    }

    /// <summary>
    /// Looks through the public types of the game's assembly by simple name, ignoring namespaces.
    /// Single throws if no type matches or if two share the name, so a controller must be public
    /// and its name unique in the assembly.
    /// </summary>
    private static Type ControllerType(string name) =>
        typeof(GamePlatform).Assembly.GetExportedTypes().Single(t => t.Name == name);
}
