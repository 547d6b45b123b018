using System.Numerics;
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Online;

/// <summary>
/// The daily challenge: the three newest challenges as pages of a carousel, the leaderboard of the
/// page on display below it, and the player's own row pinned above the board. Every showing reads
/// the server's time and the challenges again; boards and own records stay cached per page.
/// </summary>
public sealed partial class DailyChellengeScreen : ScreenBase
{
    public const string MissingInstanceWarning = "DailyChellengeScreen instance is null";
    public const int Pages = 3;

    public List<DailyChallengeModel> listSongsDailychellenge = new();
    public List<HorizontalScrollDailly> horizontalSongsDaillyTransfroms = new();
    public int currScrollSnap;
    public DateTime timeServer;
    public List<UserRankDailyChallenge>?[] playersInSongDailly = new List<UserRankDailyChallenge>?[Pages];
    public List<UserRankDailyChallenge> listContentLeaderBoard = new();
    public UserRankDailyChallenge?[] listRankCurrPlayerInDailyChallenge = new UserRankDailyChallenge?[Pages];
    public int _contentDistan;

    // Layout.
    public PageView? horizontalScrollSnap;
    public RecyclingList? leaderboardList;
    public UIElement? contentBackground;
    public GameObject? backGroundScroolRect;
    public GameObject? progressLoading;
    public CurrentUserCtrl? currUserCtrl;
    public Canvas? m_Canvas;
    public Label? statusText;
    public GameObject? retryButton;
    public Label? emptyText;

    // Every page ever built, so a showing with more challenges than the last brings pages back.
    readonly List<HorizontalScrollDailly> allPages = new();

    // A newer showing makes the answers of an older one stale.
    int generation;

    // Pages whose board is being read.
    readonly bool[] asking = new bool[Pages];

    public static DailyChellengeScreen? Instance => Singleton.Get<DailyChellengeScreen>(MissingInstanceWarning);

    /// <summary>Whether the screen is still waiting for the server (or stopped on a failure).</summary>
    public bool IsLoading => progressLoading?.activeSelf == true;

    protected override void Awake()
    {
        if (!Singleton.Claim(this)) GameObject.Destroy(gameObject);
    }

    protected override void OnDestroy() => Singleton.Release(this);

    internal void AddPage(HorizontalScrollDailly page) => allPages.Add(page);

    protected override void OnFirstShow()
    {
        ScreenCamera.Give(m_Canvas);
        horizontalScrollSnap?.onPageChanged.RemoveListener(HandleendDragEvent);
        horizontalScrollSnap?.onPageChanged.AddListener(HandleendDragEvent);
        listSongsDailychellenge = new List<DailyChallengeModel>();
        listContentLeaderBoard = new List<UserRankDailyChallenge>();
        playersInSongDailly = new List<UserRankDailyChallenge>?[Pages];
        listRankCurrPlayerInDailyChallenge = new UserRankDailyChallenge?[Pages];
    }

    protected override void OnShow()
    {
        // Own records may have changed since the last showing (a play ended on the rank screen).
        listRankCurrPlayerInDailyChallenge = new UserRankDailyChallenge?[Pages];
        GetTimeServer();
    }

    /// <summary>Reads the server's clock, then the challenges.</summary>
    public void GetTimeServer()
    {
        var ticket = ++generation;
        ShowStatus("Reading today's challenges", retry: false);
        if (ParseManager.Instance is not { } parse)
        {
            ShowStatus(ParseManager.NotConfiguredText, retry: false);
            return;
        }
        parse.GetServerTime(result =>
        {
            if (ticket != generation) return;
            if (!result.IsSuccess)
            {
                // Without the server's clock no page can say whether it is playable.
                Log.Warning($"The server's time could not be read: {result.Error}");
                ClosePages();
                ShowStatus(ParseManager.TextFor(result.Error!), retry: result.Error!.Code != ParseError.NotConfigured);
                return;
            }
            timeServer = result.Value;
            // The server answers again: scores it missed go first, so the boards read next hold them.
            parse.SendPendingScores(() =>
            {
                if (ticket != generation) return;
                GetDailyChallengeSong((ok, message, list) =>
                {
                    if (ticket == generation) isCompleteLoadDailychallege(ok, message, list);
                });
            });
        });
    }

    /// <summary>The newest challenges, newest first; the callback gets success, a message and the list.</summary>
    public void GetDailyChallengeSong(Action<bool, string, List<DailyChallengeModel>> onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        if (ParseManager.Instance is not { } parse)
        {
            onFinished(false, ParseManager.NotConfiguredText, new List<DailyChallengeModel>());
            return;
        }
        parse.GetDailyChallenges(result =>
        {
            Log.Info("connect parsed");
            if (!result.IsSuccess)
            {
                var message = result.Error!.Code is ParseError.ConnectionFailed or ParseError.NotConfigured ? "internet ploplem" : "no data daily";
                Log.Warning($"{message}: {result.Error}");
                onFinished(false, ParseManager.TextFor(result.Error), new List<DailyChallengeModel>());
                return;
            }
            var list = new List<DailyChallengeModel>();
            foreach (var o in result.Value!)
            {
                if (DailyChallengeModel.From(o) is { } model) list.Add(model);
                else Log.Warning($"A daily challenge ({o.ObjectId}) names no song or has no date; left out");
            }
            onFinished(true, "", list);
        });
    }

    public void isCompleteLoadDailychallege(bool suseed, string s, List<DailyChallengeModel> listDCh)
    {
        if (!suseed)
        {
            Log.Warning(s);
            // The pages read before stay; the player is told and can try again.
            ClosePages();
            ShowStatus(s, retry: true);
            return;
        }
        listSongsDailychellenge = listDCh ?? new List<DailyChallengeModel>();
        InitUIHorizontalScroll();
        if (listSongsDailychellenge.Count == 0)
        {
            ShowStatus("No challenge has been published yet", retry: true);
            return;
        }
        if (currScrollSnap >= horizontalSongsDaillyTransfroms.Count) currScrollSnap = 0;
        // Resting the carousel on its page reports the page, which shows that page's board.
        if (horizontalScrollSnap is not null) horizontalScrollSnap.GoToPage(currScrollSnap, animate: false);
        else ShowLeaderBoard();
    }

    /// <summary>Fills a page per challenge; pages beyond the challenges leave the carousel.</summary>
    public void InitUIHorizontalScroll()
    {
        horizontalSongsDaillyTransfroms.Clear();
        for (var i = 0; i < allPages.Count; i++)
        {
            var page = allPages[i];
            var filled = i < listSongsDailychellenge.Count && page.InitUI(i, listSongsDailychellenge[i], IsPlayDailyChallenge(i));
            page.gameObject.SetActive(filled);
            if (filled) horizontalSongsDaillyTransfroms.Add(page);
        }
    }

    /// <summary>
    /// The pages of an earlier showing stay when the server cannot be read, but none offers a play:
    /// one may have been played since (its page still said "Play"), and no new play could be counted.
    /// </summary>
    void ClosePages()
    {
        for (var i = 0; i < horizontalSongsDaillyTransfroms.Count && i < listSongsDailychellenge.Count; i++)
        {
            horizontalSongsDaillyTransfroms[i].InitUI(i, listSongsDailychellenge[i], isPlayDaily: false);
        }
    }

    /// <summary>Whether the challenge of a page may be played now: never attempted here, and within its day.</summary>
    public bool IsPlayDailyChallenge(int indexSongDaily)
    {
        if (indexSongDaily < 0 || indexSongDaily >= listSongsDailychellenge.Count) return false;
        if (ShowCurrentUser(indexSongDaily))
        {
            Log.Info("show = true");
            return false;
        }
        return DailyChallengeRules.IsWithinItsDay(timeServer, listSongsDailychellenge[indexSongDaily].createdAt);
    }

    /// <summary>Whether this device holds an attempt record for the challenge of a page (remembered in its slot).</summary>
    public bool ShowCurrentUser(int indexSong)
    {
        if (indexSong < 0 || indexSong >= Pages || indexSong >= listSongsDailychellenge.Count) return false;
        if (listRankCurrPlayerInDailyChallenge[indexSong] is not null) return true;
        var id = listSongsDailychellenge[indexSong].idsongname;
        var record = ChallengeAttempts.Latest(id);
        if (record is null) return false;
        listRankCurrPlayerInDailyChallenge[indexSong] = record;
        return true;
    }

    /// <summary>The carousel came to rest on page <paramref name="currentScreen"/>.</summary>
    public void HandleendDragEvent(int currentScreen)
    {
        currScrollSnap = currentScreen;
        ShowLeaderBoard();
    }

    public void ShowLeaderBoard()
    {
        Log.Info("Show leaderboard " + currScrollSnap);
        if (currScrollSnap < 0 || currScrollSnap >= listSongsDailychellenge.Count) return;
        if (asking[currScrollSnap])
        {
            ShowStatus("Reading the leaderboard", retry: false);
            return;
        }
        if (playersInSongDailly[currScrollSnap] is { } cached)
        {
            UpdateContent(cached, 0);
            return;
        }
        // Asked once per page; a failure leaves the slot empty so that "Try again" asks anew.
        asking[currScrollSnap] = true;
        ShowStatus("Reading the leaderboard", retry: false);
        GetUserPlayDailly(currScrollSnap, FinishedGetRank);
    }

    public void GetUserPlayDailly(int index, Action<bool, string, int, List<UserRankDailyChallenge>> onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        var id = listSongsDailychellenge[index].idsongname!;
        if (ParseManager.Instance is not { } parse)
        {
            onFinished(false, ParseManager.NotConfiguredText, index, new List<UserRankDailyChallenge>());
            return;
        }
        parse.GetLeaderboard(id, result =>
        {
            Log.Info("connect parsed rank");
            if (!result.IsSuccess)
            {
                Log.Warning(result.Error!.Code == ParseError.ConnectionFailed ? "internet ploplem" : "fail rank");
                onFinished(false, ParseManager.TextFor(result.Error), index, new List<UserRankDailyChallenge>());
                return;
            }
            Log.Info("complete result rank");
            var rows = new List<UserRankDailyChallenge>();
            foreach (var o in result.Value!)
            {
                rows.Add(new UserRankDailyChallenge
                {
                    playerName = o.ContainsKey("username") ? o.GetString("username") : null,
                    score = o.ContainsKey("score") && int.TryParse(o.GetString("score"), System.Globalization.NumberStyles.Integer,
                        System.Globalization.CultureInfo.InvariantCulture, out var score) ? score : 0,
                    fbID = o.ContainsKey("fbid") ? o.GetString("fbid") : null,
                });
            }
            onFinished(true, "complete result rank", index, rows);
        });
    }

    public void FinishedGetRank(bool suseed, string s, int index, List<UserRankDailyChallenge> listUserProfile)
    {
        if (index >= 0 && index < Pages) asking[index] = false;
        if (!suseed)
        {
            Log.Warning(s);
            playersInSongDailly[index] = null;
            if (index == currScrollSnap) ShowStatus(s, retry: true);
            return;
        }
        playersInSongDailly[index] = listUserProfile;
        // A board that arrives after the player moved on is kept for its page, not shown over another.
        if (index == currScrollSnap) UpdateContent(listUserProfile, 0);
    }

    public void UpdateContent(List<UserRankDailyChallenge> list, int starRefill)
    {
        ArgumentNullException.ThrowIfNull(list);
        Log.Info("updatecontent");
        listContentLeaderBoard = new List<UserRankDailyChallenge>(list);
        Log.Info(listContentLeaderBoard.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (contentBackground is not null) contentBackground.size = new Vector2(contentBackground.size.X, DailyChallengeRules.BackgroundHeight(list.Count));
        var listElement = leaderboardList?.gameObject.GetComponent<UIElement>();
        if (!ShowCurrentUser(currScrollSnap))
        {
            if (listElement is not null) listElement.anchoredPosition += new Vector2(0, _contentDistan);
            _contentDistan = 0;
            currUserCtrl?.EnableCurrPlayer(false);
        }
        else if (listRankCurrPlayerInDailyChallenge[currScrollSnap] is { score: > 0 } own)
        {
            if (own.rank <= 0) AskOwnRank(own, currScrollSnap);
            else ShowOwnRow(own);
            if (_contentDistan == 0)
            {
                _contentDistan = (int)DailyChallengeRules.OwnRowRoom;
                if (listElement is not null) listElement.anchoredPosition -= new Vector2(0, _contentDistan);
            }
        }
        if (leaderboardList is not null)
        {
            leaderboardList.totalCount = listContentLeaderBoard.Count;
            leaderboardList.RefillCells(starRefill);
            leaderboardList.scrollPosition = 0;
        }
        emptyText?.gameObject.SetActive(listContentLeaderBoard.Count == 0);
        HideStatus();
    }

    void AskOwnRank(UserRankDailyChallenge own, int page)
    {
        var id = listSongsDailychellenge[page].idsongname!;
        if (ParseManager.Instance is not { } parse) return;
        parse.GetPlayerRank(own.score, id, (suseed, error, rank) =>
        {
            if (!suseed)
            {
                Log.Warning(error);
                return;
            }
            Log.Info("updateprofile leaderboad");
            var profile = SharedData.temUserplrofile ?? SharedData.GetUserProfile();
            own.fbID = ParseManager.Client?.CurrentUser?.GetString("fbID") ?? profile.FbID;
            own.playerName = ParseManager.SignedInName ?? profile.UserName;
            own.rank = rank;
            if (page == currScrollSnap) ShowOwnRow(own);
        });
    }

    void ShowOwnRow(UserRankDailyChallenge own)
    {
        if (currUserCtrl is null) return;
        currUserCtrl.EnableCurrPlayer(true);
        currUserCtrl.InitUI(own);
    }

    /// <summary>The song id of the challenge on display, or null.</summary>
    public string? CurrentChallengeSong =>
        currScrollSnap >= 0 && currScrollSnap < listSongsDailychellenge.Count ? listSongsDailychellenge[currScrollSnap].idsongname : null;

    /// <summary>Starts the challenge of the page on display: mode Hard, speed slow, through the song loader.</summary>
    public void PlayBtnTap()
    {
        if (currScrollSnap < 0 || currScrollSnap >= listSongsDailychellenge.Count) return;
        var c = listSongsDailychellenge[currScrollSnap];
        SharedData.playRank = true;
        SharedData.rank = Rank.Hard;
        SharedData.gameSpeed = GameSpeed.slow;
        SharedData.Songmodel = new SongDataModel { Namesong = c.songName, Singer = c.singer, Linknote = c.linkMidi, IdStore = c.idsongname };
        SceneController.Instance?.ChangeScene(ScreenNames.LoadingSong, true);
    }

    public void Showmenu() => SideMenuCtrl.Instance?.ShowMenu();

    /// <summary>Drops the cached board of a song, so the next showing reads it with the player's new row.</summary>
    public void ForgetBoard(string? idsong)
    {
        for (var i = 0; i < listSongsDailychellenge.Count && i < Pages; i++)
        {
            if (listSongsDailychellenge[i].idsongname == idsong) playersInSongDailly[i] = null;
        }
    }

    /// <summary>"Try again" after a failure: the time, the challenges and the board are read anew.</summary>
    public void RetryTap() => GetTimeServer();

    void ShowStatus(string text, bool retry)
    {
        progressLoading?.SetActive(true);
        if (statusText is not null) statusText.text = text;
        retryButton?.SetActive(retry);
        contentBackground?.gameObject.SetActive(false);
    }

    void HideStatus()
    {
        progressLoading?.SetActive(false);
        contentBackground?.gameObject.SetActive(true);
    }
}
