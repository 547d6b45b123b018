using System.Numerics;
using Vellacord.Data;
using Vellacord.Online;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>
/// The screen that hosts a play: the song's title and singer, the cover over the play area until
/// the first combo arrives, the bursts of played notes, and the exit button.
/// </summary>
public sealed class SSScenevellacord : PlayHostScreen
{
    public const string Name = "vellacord";

    public Label? songName;
    public Label? singerName;

    public Canvas? dotCanvas;
    public Canvas? m_Canvas;

    /// <summary>The cover over the play area, faded out when the first combo arrives.</summary>
    public Image? background;

    /// <summary>Shows why a song cannot be played.</summary>
    public Label? errorLabel;

    // The exit button stopped game time; it runs again once its pop-up is gone.
    bool stoppedTime;
    bool errorShown;

    public static SSScenevellacord? Instance => Singleton.Get<SSScenevellacord>();

    protected override void Awake()
    {
        if (!Singleton.Claim(this, onlyAgainstActive: true))
        {
            GameObject.Destroy(gameObject);
            return;
        }
        changeCanvasOrder = true;
        var camera = Vellacord.Instance2?.m_camera;
        if (dotCanvas is not null) dotCanvas.worldCamera = camera;
        if (m_Canvas is not null) m_Canvas.worldCamera = camera;
    }

    protected override void OnDestroy()
    {
        Singleton.Release(this);
        if (stoppedTime) Time.TimeScale = 1;
        base.OnDestroy();
    }

    protected override void OnShow()
    {
        if (Manager?.TopPopup is not null) Manager.Close();
        if (SharedData.playRank) RecordChallengeAttempt();
        for (var k = 0; k < particle.Length; k++)
        {
            if (particle[k] is { } burst) World.Pool.Spawn(burst, particleParent ?? gameObject, new Vector3(-300, 0, 0));
        }
        var song = SharedData.Songmodel;
        if (songName is not null) songName.text = song?.namesong ?? "";
        if (singerName is not null) singerName.text = song?.singer ?? "";
        base.OnShow();
    }

    protected override void OnHide()
    {
        SharedData.playRank = false;
        base.OnHide();
    }

    // The attempt counts from its start: leaving the play at once still uses up the day's try, here
    // and on the server, which accepts the final score only against the attempt opened now.
    internal static void RecordChallengeAttempt()
    {
        var id = SharedData.Songmodel?.idStore;
        ChallengeAttempts.Append(new UserRankDailyChallenge { idsong = id, score = 0 });
        if (id is not null) ParseManager.Instance?.StartChallengeAttempt(id);
    }

    protected override void Update()
    {
        if (stoppedTime && Manager is { IsBusy: false } m && !m.IsShowing("PopUpPauseGame"))
        {
            stoppedTime = false;
            Time.TimeScale = 1;
        }
        if (!errorShown && VellacordGamePlay.Instance?.LoadError is { } error) ShowError(error);
    }

    void ShowError(string error)
    {
        errorShown = true;
        if (errorLabel is null) return;
        errorLabel.text = error + "\nPress Esc or the exit button to leave.";
        errorLabel.gameObject.SetActive(true);
    }

    /// <summary>Fades the cover to <paramref name="fade"/> and the title with it, then ends the first-reach pause of the play.</summary>
    public void WaitForProsess(float fade, float duration)
    {
        // The title leaves with the cover: once the notes can be played, nothing of it lies over the field.
        HideNameSong(duration);
        if (background is null)
        {
            EndFirstReach();
            return;
        }
        World.Tweens.Fade(background, fade, duration).OnComplete(EndFirstReach);
    }

    static void EndFirstReach() => VellacordGamePlay.Instance?.EndFirstReach();

    public void HideNameSong(float duration = 0.4f)
    {
        foreach (var label in new[] { songName, singerName })
        {
            if (label is null) continue;
            World.Tweens.Fade(label, 0, duration).OnComplete(() => label.gameObject.SetActive(false));
        }
    }

    /// <summary>The exit button: the pause pop-up over a stopped game.</summary>
    public void OnExitBntTap()
    {
        Manager?.ShowPopup("PopUpPauseGame");
        Time.TimeScale = 0;
        stoppedTime = true;
    }

    // Escape pauses a running play as the corner does; a second Escape closes the pop-up and plays on.
    protected override bool OnBack()
    {
        if (VellacordGamePlay.Instance is not { currentState: GameState.Playing } game) return false;
        game.PauseGame();
        return true;
    }

    protected override float? LineY => VellacordGamePlay.Instance?.scoreDotMid?.transform.position.Y;

    protected override ComboPlay? Play => VellacordGamePlay.Instance;
}
