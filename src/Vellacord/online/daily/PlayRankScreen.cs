using System.Globalization;
using System.Numerics;
using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Online;

/// <summary>
/// Ends every challenge play: the song, score and streak, the final score sent to the board, and a
/// counter of random digits that stops on the rank the server computes.
/// </summary>
public sealed class PlayRankScreen : ScreenBase
{
    public const int DigitCount = 4;

    public int _playerRank;
    public bool completeLoadDataInParse;
    public bool stopRandomNumber;
    public Label[] _scoreTXT = [];
    public UserRankDailyChallenge? player;
    public Label? score;
    public Label? treaks;
    public Label? nameSong;
    public Label? rankNote;
    public Canvas? m_Canvas;

    /// <summary>Where the counter's random digits come from; a test may fix it.</summary>
    public Random random = new();

    // Why the score did not reach the board, when it did not: it outranks the rank's own note.
    string? uploadProblem;

    protected override void OnFirstShow() => ScreenCamera.Give(m_Canvas);

    protected override void OnShow()
    {
        var song = SharedData.Songmodel;
        if (nameSong is not null) nameSong.text = song?.Namesong ?? "";
        if (score is not null) score.text = SharedData.score.ToString(CultureInfo.InvariantCulture);
        if (treaks is not null) treaks.text = SharedData.noteStreak.ToString(CultureInfo.InvariantCulture);
        if (rankNote is not null) rankNote.text = "Your place on today's board";
        uploadProblem = null;
        player = new UserRankDailyChallenge { idsong = song?.IdStore, score = SharedData.score };
        var user = ParseManager.Client?.CurrentUser;
        if (user is not null)
        {
            // A record without a player id still gets its final score: only the upload needs the id.
            var fbId = user.ContainsKey("fbID") ? user.GetString("fbID") : null;
            player.fbID = fbId;
            if (player.idsong is { } id) ParseManager.Instance?.UploadScoreInParse(id, player.score, fbId ?? "", OnUploaded);
        }
        if (player.idsong is { } song2) ParseManager.Instance?.GetPlayerRank(player.score, song2, onFinishedCountRank);
        else onFinishedCountRank(false, "No challenge song", 0);
        ChallengeAttempts.Append(player);
    }

    protected override void Update()
    {
        if (completeLoadDataInParse)
        {
            stopRandomNumber = true;
            completeLoadDataInParse = false;
            ShowPlayerRank();
        }
        if (!stopRandomNumber) RunProgess();
    }

    void OnUploaded(bool ok, string text)
    {
        if (ok || IsDestroyed) return;
        uploadProblem = text;
        if (rankNote is not null) rankNote.text = text;
    }

    public void onFinishedCountRank(bool suseed, string s, int count)
    {
        if (!suseed)
        {
            Log.Warning(s);
            // No rank will come: the counter stops instead of rolling for ever, and says why.
            stopRandomNumber = true;
            foreach (var label in _scoreTXT) label.text = "-";
            if (rankNote is not null) rankNote.text = uploadProblem ?? s;
            return;
        }
        _playerRank = count;
        completeLoadDataInParse = true;
    }

    public void ShowPlayerRank()
    {
        var digits = DailyChallengeRules.RankDigits(_playerRank, _scoreTXT.Length);
        for (var i = 0; i < _scoreTXT.Length; i++)
        {
            _scoreTXT[i].text = digits[i];
            _scoreTXT[i].transform.localScale = new Vector3(1.25f);
            _scoreTXT[i].transform.DOScale(Vector3.One, 0.25f + 0.08f * i);
        }
    }

    public void RunProgess()
    {
        foreach (var label in _scoreTXT) label.text = random.Next(0, 9).ToString(CultureInfo.InvariantCulture);
    }

    public void GoLeaderBoardBtnTap()
    {
        // The board cached before this play lacks its row.
        DailyChellengeScreen.Instance?.ForgetBoard(player?.idsong);
        SceneController.Instance?.ChangeSceneFromBook(ScreenNames.DailyChallengeScreen);
    }

    // Back leaves the finished challenge for its boards, as the one button does; closing would
    // show the finished play under it.
    protected override bool OnBack()
    {
        GoLeaderBoardBtnTap();
        return true;
    }

    public static void Build(GameObject root)
    {
        var screen = root.AddComponent<PlayRankScreen>();
        var canvas = Widgets.Screen(root);
        screen.m_Canvas = canvas;
        var layer = canvas.gameObject;
        var header = Widgets.HeaderBar(layer, "", out var title);
        screen.nameSong = title;
        Widgets.Text(header, "Kind", "DAILY CHALLENGE", Theme.FontSmall, Theme.Accent, Widgets.Top, new Vector2(400, 20), new Vector2(0, -8));

        var card = Widgets.Panel(layer, "RankCard", Widgets.Center, new Vector2(560, 360), new Vector2(-300, -40), Theme.Surface, corner: 24).gameObject;
        screen.rankNote = Widgets.Text(card, "Note", "", Theme.FontCaption, Theme.TextMuted, Widgets.Top, new Vector2(500, 40), new Vector2(0, -30), wrap: true);
        Widgets.Text(card, "RankLabel", "RANK", Theme.FontCaption, Theme.Accent, Widgets.Top, new Vector2(300, 30), new Vector2(0, -80));
        var digits = new Label[DigitCount];
        const float cell = 96, gap = 14;
        var left = -(DigitCount - 1) * (cell + gap) / 2;
        for (var i = 0; i < DigitCount; i++)
        {
            var slot = Widgets.Box(card, $"Digit{i + 1}", Widgets.Center, new Vector2(cell, 130), new Vector2(left + i * (cell + gap), -30),
                Theme.BackgroundHigh, Shape.RoundedRectangle, Theme.CornerSmall).gameObject;
            digits[i] = Widgets.Caption(slot, "0", Theme.FontHuge, Theme.Text, name: "Value");
        }
        screen._scoreTXT = digits;

        var figures = Widgets.Panel(layer, "Figures", Widgets.Center, new Vector2(520, 240), new Vector2(300, 20), Theme.Surface, corner: 24).gameObject;
        Widgets.Text(figures, "ScoreLabel", "Score", Theme.FontBody, Theme.TextMuted, Widgets.Left, new Vector2(240, 40), new Vector2(40, 50), TextAnchor.MiddleLeft);
        screen.score = Widgets.Text(figures, "Score", "0", Theme.FontTitle, Theme.Text, Widgets.Right, new Vector2(220, 56), new Vector2(-40, 50), TextAnchor.MiddleRight);
        Widgets.Text(figures, "StreakLabel", "Combos scored", Theme.FontBody, Theme.TextMuted, Widgets.Left, new Vector2(260, 40), new Vector2(40, -40), TextAnchor.MiddleLeft);
        screen.treaks = Widgets.Text(figures, "Streak", "0", Theme.FontTitle, Theme.Text, Widgets.Right, new Vector2(220, 56), new Vector2(-40, -40), TextAnchor.MiddleRight);
        Widgets.PrimaryButton(layer, "LeaderboardButton", "Leaderboard", Widgets.Center, new Vector2(300, Theme.ButtonHeight), new Vector2(300, -170),
            screen.GoLeaderBoardBtnTap);
    }
}
