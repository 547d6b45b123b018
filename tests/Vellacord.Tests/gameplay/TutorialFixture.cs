using System.Numerics;
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Tests.Platform;
using Root = Vellacord.Gameplay.Vellacord;

namespace Vellacord.Tests.Gameplay;

/// <summary>The real tutorial screen in a headless world, opened as the startup opens it, with a stand-in song book.</summary>
sealed class TutorialFixture : IDisposable
{
    public readonly TestWorld Test;
    public readonly RecordingSoundPool Sound = new();
    public readonly List<string> Shown = new();
    public readonly Root Root;
    public readonly string DataDir;

    /// <param name="ready">Which sounds have finished decoding (the pool's <see cref="RecordingSoundPool.Ready"/>), from the start.</param>
    public TutorialFixture(int width = 1280, int height = 720, Func<RecordingSoundPool, int, bool>? ready = null)
    {
        if (ready is not null) Sound.Ready = id => ready(Sound, id);
        GameStatics.ResetAll();
        DataDir = PlayFixture.NewDataFolder("tutorial");
        SharedData.tutorial = true;
        SoundPool.Factory = _ => Sound;
        Test = new TestWorld(width, height);
        Root = Root.Create(Test.World);
        ToturialLayout.Register(Root);
        Root.Register("SongBookScreen", go => go.AddComponent<StandInScreen>().shown = () => Shown.Add("SongBookScreen"));
        Root.Register(global::Vellacord.Screens.ScreenNames.SettingScreen, global::Vellacord.Screens.SettingScreenCtrl.Build);
        Root.ShowMainScreen(ToturialScreen.Name);
        Test.Step();
    }

    /// <summary>The tutorial is over, done or skipped: the song book opened and the stored preference says so, on the disk too.</summary>
    public void AssertLeftForTheBook()
    {
        Assert.Equal(new[] { "SongBookScreen" }, Shown);
        Assert.False(SharedData.tutorial);
        Assert.Equal(1, Prefs.GetInt(ToturialRules.PreferenceName));
        Assert.Contains("\"TutorialComple\":1", File.ReadAllText(Path.Combine(DataDir, Prefs.FileName)));
    }

    public Toturial T => ToturialScreen.Instance!.toturial!;

    public NoteCombo Combo0 => T.noteCombos[0];

    /// <summary>Steps until lesson <paramref name="lesson"/> runs and its combo has come to rest at the line.</summary>
    public void UntilResting(int lesson)
    {
        Test.StepUntil(() => T.indexNote == lesson && T.playTutorial && !T.finished && T.noteCombos.Count > 0
            && Combo0.gameObject.activeSelf && RestGap() < 0.3f, 3000);
    }

    /// <summary>Height of combo 0 above where the lesson stops it.</summary>
    public float RestGap() =>
        Combo0.transform.position.Y - (PlayLayout.BottomY + ToturialRules.StopHeight(T.indexNote));

    public Vector2 Px(float worldX, float worldY)
    {
        var p = Root.m_camera!.WorldToScreenPoint(new Vector3(worldX, worldY, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A finger touches down at window pixel <paramref name="px"/> and lifts again.</summary>
    public void TouchPx(Vector2 px)
    {
        Test.Step(input: new InputFrame { Touches = { new Touch(1, TouchPhase.Began, px) } });
        Test.Step(input: new InputFrame { Touches = { new Touch(1, TouchPhase.Ended, px) } });
    }

    /// <summary>Fingers touch down together in one frame at these world x on the line, then lift.</summary>
    public void TouchAt(params float[] worldXs)
    {
        var y = ToturialLayout.ScoreDotMidY;
        var down = new InputFrame();
        var up = new InputFrame();
        for (var i = 0; i < worldXs.Length; i++)
        {
            down.Touches.Add(new Touch(i + 1, TouchPhase.Began, Px(worldXs[i], y)));
            up.Touches.Add(new Touch(i + 1, TouchPhase.Ended, Px(worldXs[i], y)));
        }
        Test.Step(input: down);
        Test.Step(input: up);
    }

    public float[] NoteXs() => Combo0.notes.Select(n => n.transform.position.X).ToArray();

    /// <summary>Plays the resting lesson well: one finger on each note, all at once.</summary>
    public void PlayWell(int lesson)
    {
        UntilResting(lesson);
        TouchAt(NoteXs());
    }

    public void Dispose() => PlayFixture.TearDown(Test, DataDir);
}
