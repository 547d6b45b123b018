using System.Numerics;
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Tests.Platform;
using Root = Vellacord.Gameplay.Vellacord;

namespace Vellacord.Tests.Gameplay;

/// <summary>
/// The real play screen in a headless world: the root, the "vellacord" screen built by its builder,
/// stand-ins for the screens a play opens, a recording sound pool and a temporary data folder.
/// </summary>
sealed class PlayFixture : IDisposable
{
    public static readonly string[] Follow = { "PopUpPauseGame", "PopUpPauseRank", "PopUpLearnSongs", "Result", "SelectMod", "PlayRankScreen", "LoadingSong", "SongBookScreen" };

    public readonly TestWorld Test;
    public readonly RecordingSoundPool Sound = new();
    public readonly List<string> Shown = new();
    public readonly Root Root;
    public readonly string DataDir;

    public PlayFixture(byte[]? midi, Rank rank = Rank.Hard, bool learn = false, bool playRank = false, GameSpeed speed = GameSpeed.slow)
    {
        GameStatics.ResetAll();
        DataDir = NewDataFolder("play");
        SharedData.midiSong = midi;
        SharedData.rank = rank;
        SharedData.learnSong = learn;
        SharedData.playRank = playRank;
        SharedData.gameSpeed = speed;
        SharedData.Songmodel = new SongDataModel { idStore = "test_song", namesong = "Test Song", singer = "Tester" };
        SoundPool.Factory = _ => Sound;
        Test = new TestWorld();
        Root = Root.Create(Test.World);
        PlayScreen.Register(Root);
        foreach (var name in Follow)
        {
            Root.Register(name, go => go.AddComponent<StandInScreen>().shown = () => Shown.Add(name));
        }
        Root.ShowMainScreen(PlayScreen.Name);
        Test.Step();
    }

    public World World => Test.World;

    public VellacordGamePlay Game => VellacordGamePlay.Instance!;

    public NoteCombo Combo0 => Game.noteCombos[0];

    public Camera Camera => Root.m_camera!;

    public string Word => DoScaleObjManager.Instance!.lblMessege!.text;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Test.Step();
    }

    /// <summary>Steps until the opening pause is over and the player's touches count.</summary>
    public void UntilPlayable() => Test.StepUntil(() => Game.canPlay && Game.currentState == GameState.Playing, 2000);

    /// <summary>Steps until combo 0 has come to rest on the line (the clock all but stopped).</summary>
    public void UntilResting() => Test.StepUntil(() => Game.noteCombos.Count > 0 && Combo0.gameObject.activeSelf
        && Combo0.transform.position.Y < PlayLayout.ScoreDotMidY + 0.05f, 2000);

    /// <summary>Window pixel of a world point.</summary>
    public Vector2 Px(float worldX, float worldY)
    {
        var p = Camera.WorldToScreenPoint(new Vector3(worldX, worldY, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>One frame in which fingers touch down at world x positions on the line.</summary>
    public void TouchAt(params float[] worldXs)
    {
        var frame = new InputFrame();
        for (var i = 0; i < worldXs.Length; i++)
        {
            frame.Touches.Add(new Touch(i + 1, TouchPhase.Began, Px(worldXs[i], PlayLayout.ScoreDotMidY)));
        }
        Test.Step(input: frame);
        // Lift them, so the next touch begins anew.
        var up = new InputFrame();
        for (var i = 0; i < worldXs.Length; i++)
        {
            up.Touches.Add(new Touch(i + 1, TouchPhase.Ended, Px(worldXs[i], PlayLayout.ScoreDotMidY)));
        }
        Test.Step(input: up);
    }

    /// <summary>A new empty data folder under the temporary folder, made the game's.</summary>
    public static string NewDataFolder(string kind)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"vellacord-{kind}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        DataFolder.Path = dir;
        return dir;
    }

    /// <summary>Ends the world, puts every static back and removes the data folder (one still held open stays behind).</summary>
    public static void TearDown(TestWorld test, string dataDir)
    {
        try
        {
            test.Dispose();
        }
        finally
        {
            GameStatics.ResetAll();
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    public void Dispose() => TearDown(Test, DataDir);
}

/// <summary>A screen that only tells when it is shown.</summary>
sealed class StandInScreen : ScreenBase
{
    public Action? shown;

    protected internal override void OnShow() => shown?.Invoke();
}
