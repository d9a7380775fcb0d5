/*
 * Drives the leaderboard popup frame by frame and checks what a player would see on it. A test
 * builds a Screen, scripts the HTTP reply through g.tap.Answer or leaves the fixture's server to
 * answer, then opens the popup, which starts the fetch. Replies arrive while the host is stepped,
 * so assertions come after g.Until has seen the awaited state. The answer therefore has to be set
 * before Open, and changed between Close and the next Open when a second reply should differ.
 */
using System.Net;
using System.Text.Json;
using Waterworks.Engine;
using Waterworks.Online;
using Waterworks.Popups;
using Waterworks.Progress;
using Xunit;

namespace Waterworks.Tests.Online;

/// <summary>The leaderboard popup on the headless host, against the real server or a server that misbehaves.</summary>
public sealed class PopupPlayServicesTests(GameServer server) : IClassFixture<GameServer>
{
    /// <summary>
    /// Order matters in the constructor: the game host comes first, the popup is built under the
    /// manager's "Popups" object, and it is attached under its name before ShowPopup can ask for
    /// it.
    /// </summary>
    sealed class Screen
    {
        public readonly OnlineGame g;
        public readonly PopupManager manager;
        public readonly PopupPlayServices popup;

        public Screen(GameServer server)
        {
            g = new OnlineGame(server);
            var layer = PopupLayer.Create();
            manager = PopupManager.Create(layer.Root);
            popup = PopupPlayServices.Build(manager.gameObject.Find("Popups")!);
            manager.Attach(PopupName.PlayServices, popup, popup.gameObject);
            // Points added through GameData go out as score requests by way of this static
            // reference, which the tests calling increasePoint rely on.
            GameData.Leaderboard = GameServices.Instance;
            g.host.Step();
        }

        public void Open() { manager.ShowPopup(PopupName.PlayServices); g.host.Step(); }
        /// <summary>
        /// The half second gives the closing time to run, so that a following Open starts from a
        /// closed popup.
        /// </summary>
        public void Close() { popup.BtnCloseOnClick(); g.host.StepSeconds(0.5f); }
        /// <summary>
        /// An empty string means the status text is hidden, or shown with nothing in it.
        /// </summary>
        public string Status => popup.textContent.activeSelf ? popup.textContent.GetComponent<Label>()!.text : "";
        /// <summary>
        /// Entries whose object has been destroyed are skipped, so the count is of rows still on
        /// the list.
        /// </summary>
        public ItemLeaderBroadSetup[] Rows => popup.go_items.Where(r => r.Alive()).Select(r => r.GetComponent<ItemLeaderBroadSetup>()!).ToArray();
        public string Banner => manager.go_Notification.activeSelf ? manager.notification.textContent.text : "";
        /// <summary>
        /// Rows alone are not enough, since the loading mask must be gone too. An empty board would
        /// never satisfy this, and rows kept from an earlier opening count as well.
        /// </summary>
        public void UntilRows(string what) => g.Until(() => Rows.Length > 0 && !popup.mask.activeSelf, what);
    }

    /// <summary>
    /// Called without arguments it gives a successful reply with an empty list, not a missing one.
    /// </summary>
    static string Canned(params LeaderboardItem[] items) =>
        JsonSerializer.Serialize(new LeaderboardResponse { status = LeaderboardResponse.STATUS_ON_GOING, items = items.ToList() });

    /// <summary>
    /// Name and score follow from the rank: rank 2 gives "P2" and 998, and a rank above 1000 gives
    /// a negative score.
    /// </summary>
    static LeaderboardItem Row(int rank, string id, string country = "FR") =>
        new() { rank = rank, playerId = id, name = "P" + rank, score = 1000 - rank, countryCode = country };

    /// <summary>
    /// The task is never completed, so the request stays pending and the popup remains in its
    /// connecting state. The status is read before each step of 0.3 seconds, which gives one, two,
    /// three, no and again one dot.
    /// </summary>
    [Fact]
    public void WhileTheServerIsSilentTheStatusCountsDotsEveryThreeTenths()
    {
        var s = new Screen(server);
        var never = new TaskCompletionSource<HttpResponseMessage>();
        s.g.tap.Answer = (_, _) => never.Task;
        s.Open();
        var seen = new List<string>();
        for (int i = 0; i < 5; i++) { seen.Add(s.Status); s.g.host.StepSeconds(0.3f); }
        Assert.Equal(["Connecting to server.", "Connecting to server..", "Connecting to server...", "Connecting to server", "Connecting to server."], seen);
    }

    [Fact]
    public void AnEmptyBoardSaysHowToGetOnItAndThePlayersOwnRowIsMarkedInTheList()
    {
        var s = new Screen(server);
        var me = s.g.DeviceId;
        s.g.tap.Answer = (_, _) => OnlineGame.Reply(HttpStatusCode.OK, Canned());
        s.Open();
        // No row will appear for an empty list, so the connected flag is what tells that the reply
        // was handled.
        s.g.Until(() => GameCache.Instance.connectedToServer, "the empty board");
        Assert.Equal(PopupPlayServices.NO_SCORES, s.Status);
        Assert.Equal("No scores yet. Finish a level to get on the board.", PopupPlayServices.NO_SCORES);
        // With the player missing from the reply, the own row falls back to "You".
        Assert.Equal("You", s.popup.textPlayerName.text);
        s.Close();

        // The second opening fetches again, so the new answer replaces the empty board. The
        // player's id is the device id here, which is what marks the middle row.
        s.g.tap.Answer = (_, _) => OnlineGame.Reply(HttpStatusCode.OK, Canned(Row(1, "a"), Row(2, me), Row(3, "b")));
        s.Open();
        s.UntilRows("the rows");
        Assert.Equal("", s.Status);
        Assert.Equal([false, true, false], s.Rows.Select(r => r.IsMine));
    }

    /// <summary>
    /// The list stops at ten rows, but the search for the player covers the whole reply: eleven
    /// others take indexes 0 to 10 and the player sits at index 11.
    /// </summary>
    [Fact]
    public void TwelveRowsBuildTenAndThePlayerAtIndexElevenStillFillsTheOwnRow()
    {
        var s = new Screen(server);
        var me = s.g.DeviceId;
        var rows = Enumerable.Range(1, 11).Select(i => Row(i, "other" + i, i == 3 ? "XX" : "FR")).Append(Row(2_500_000, me, "JP")).ToArray();
        s.g.tap.Answer = (_, _) => OnlineGame.Reply(HttpStatusCode.OK, Canned(rows));
        s.Open();
        // The loading fill does not start in the frame that opens the popup, hence the wait for
        // the mask on the next line.
        Assert.True(s.popup.mask.activeSelf is false);
        s.g.Until(() => s.popup.mask.activeSelf, "the loading fill");
        s.g.host.StepSeconds(0.5f);
        // Half a second into the loading the fill should be near its middle; the range leaves room
        // for frame steps.
        Assert.InRange(s.popup.fillerImage.fillAmount, 0.4f, 0.7f);
        s.UntilRows("the rows");
        Assert.Equal(10, s.Rows.Length);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i.ToString()), s.Rows.Select(r => r.textRank.text));
        Assert.Equal("Flags/zz", s.Rows[2].imageFlag.sprite); // no flag for "XX"
        Assert.Equal("Flags/FR", s.Rows[0].imageFlag.sprite);
        // Rows are laid out downwards from zero, so the tenth lies nine row heights below the
        // first, with a negative Y.
        Assert.Equal(-ItemLeaderBroadSetup.Height * 9, s.Rows[9].gameObject.rect.anchoredPosition.Y);
        // The score is 1000 - 2500000 = -2499000, and the rank is cut, not rounded, to 2M.
        Assert.Equal(("P2500000", "-2499000", "2M", "Flags/JP"),
            (s.popup.textPlayerName.text, s.popup.textPlayerScore.text, s.popup.textPlayerRank.text, s.popup.imagePlayerFlag.sprite));
        Assert.True(GameCache.Instance.connectedToServer);
    }

    /// <summary>
    /// Content shorter than the view is stretched to the view's height, so three rows do not shrink
    /// the scroll area.
    /// </summary>
    [Fact]
    public void ThreeRowsMakeTheListAsHighAsItsViewNotThreeRowsHigh()
    {
        var s = new Screen(server);
        s.g.tap.Answer = (_, _) => OnlineGame.Reply(HttpStatusCode.OK, Canned(Row(1, "a"), Row(2, "b"), Row(3, "c")));
        s.Open();
        s.UntilRows("the rows");
        Assert.Equal(3, s.Rows.Length);
        Assert.Equal(s.popup.scroll.size.Y, s.popup.content.rect.size.Y);
    }

    /// <summary>
    /// Fractions are dropped, so 1500 gives 1K. Zero and negative ranks give no text, and a billion
    /// is written out in full.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(1_500, "1K")]
    [InlineData(2_500_000, "2M")]
    [InlineData(0, "")]
    [InlineData(-4, "")]
    [InlineData(1_000_000_000, "1000000000")]
    public void TheOwnRankIsShortenedToThousandsAndMillions(int rank, string text) =>
        Assert.Equal(text, PopupPlayServices.RankText(rank));

    /// <summary>
    /// These names select the answer in the switch below. Its default arm serves "cut mid-reply",
    /// so a name added here without an arm of its own would run as that case.
    /// </summary>
    public static TheoryData<string> Failures => new() { "no server", "slow server", "500", "429", "not JSON", "cut mid-reply" };

    /// <summary>
    /// Fails in the body, after the 200 status has already been received. It cannot seek, so the
    /// content has no length to announce beforehand.
    /// </summary>
    sealed class CutStream : Stream
    {
        int reads;
        public override int Read(byte[] buffer, int offset, int count)
        {
            // The counter is 0 at the first call, which delivers the fragment; the second call
            // throws.
            if (reads++ > 0) throw new IOException("The connection was reset mid-reply");
            // The fragment is 24 bytes long, and the caller's buffer needs that much room after
            // the offset.
            var part = "{\"status\":\"ongoing\",\"ite"u8.ToArray();
            part.CopyTo(buffer, offset);
            return part.Length;
        }
        public override bool CanRead => true; public override bool CanSeek => false; public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException(); public override long Position { get => 0; set { } }
        public override void Flush() { } public override long Seek(long o, SeekOrigin s) => 0; public override void SetLength(long v) { } public override void Write(byte[] b, int o, int c) { }
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void AServerThatFailsShowsTheCannotConnectTextWhileTheGamePlaysOn(string how)
    {
        var s = new Screen(server);
        // The answer would take 20 seconds, so the 300 milliseconds run out first and cancel it
        // through its token. This has to be set before Open sends the request.
        if (how == "slow server") Http.Timeout = TimeSpan.FromMilliseconds(300);
        s.g.tap.Answer = how switch
        {
            "no server" => (_, _) => throw new HttpRequestException("Connection refused (localhost:80)"),
            "slow server" => async (_, ct) => { await Task.Delay(TimeSpan.FromSeconds(20), ct); return new HttpResponseMessage(HttpStatusCode.OK); },
            "500" => (_, _) => OnlineGame.Reply(HttpStatusCode.InternalServerError, "{}"),
            "429" => (_, _) => OnlineGame.Reply(HttpStatusCode.TooManyRequests, "{\"title\":\"too many\"}"),
            "not JSON" => (_, _) => OnlineGame.Reply(HttpStatusCode.OK, "<html>gateway</html>"),
            _ => (_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(new CutStream()) }),
        };
        s.Open();
        long frames = s.g.host.engine.frameCount;
        s.g.Until(() => s.Status == PopupPlayServices.CANNOT_CONNECT, "the failure text", seconds: 15);
        // Points still change and are sent (and lost) without a hitch.
        GameData.Instance.increasePoint(5);
        s.g.host.StepSeconds(1);
        Assert.Equal(PopupPlayServices.CANNOT_CONNECT, s.Status);
        Assert.Empty(s.Rows);
        // Counted from the opening, at least 60 frames must have passed, which shows that the
        // failing requests did not hold up the frame loop.
        Assert.True(s.g.host.engine.frameCount - frames >= 60);
        Assert.False(GameCache.Instance.connectedToServer);
    }

    /// <summary>
    /// Rows from the first opening stay in place while the second fetch fails, so neither the
    /// connecting text nor the failure text may cover them.
    /// </summary>
    [Fact]
    public void AFailureAfterASuccessKeepsTheOldRowsAndSaysNothing()
    {
        var s = new Screen(server);
        s.g.tap.Answer = (_, _) => OnlineGame.Reply(HttpStatusCode.OK, Canned(Row(1, "a"), Row(2, "b")));
        s.Open();
        s.UntilRows("the rows");
        s.Close();
        s.g.tap.Answer = (_, _) => OnlineGame.Reply(HttpStatusCode.ServiceUnavailable);
        s.Open();
        Assert.Equal("", s.Status);
        // One request per opening makes two. The two seconds after it give the 503 time to be
        // handled before the rows are checked.
        s.g.Until(() => s.g.tap.Snapshot().Length == 2, "the second fetch");
        s.g.host.StepSeconds(2);
        Assert.Equal(["1", "2"], s.Rows.Select(r => r.textRank.text));
        Assert.Equal("", s.Status);
    }

    /// <summary>
    /// No answer is scripted, so the fixture's server stores the score, and the login has to carry
    /// the 25 points over to the new identity.
    /// </summary>
    [Fact]
    public void APassedLevelsPointsShowInTheOwnRowAndALoginPutsTheChosenNameAndPictureThere()
    {
        var s = new Screen(server);
        GameData.Instance.increasePoint(25);
        // The score must have reached the server before the popup fetches the board, and the
        // logged status is the sign of it.
        s.g.Until(() => s.g.host.engine.log.Recent.Contains("status code: 200"), "the score");
        s.Open();
        s.UntilRows("the rows");
        Assert.Equal("25", s.popup.textPlayerScore.text);
        Assert.False(s.popup.avatar.activeSelf);
        Assert.Equal(LoginMask.LOG_IN, s.popup.btn_LoginFb.Find("Label")!.GetComponent<Label>()!.text);

        s.g.host.StepSeconds(0.5f);
        s.popup.BtnLoginFBOnClick();
        s.g.host.Step();
        var field = s.g.host.Find("NameField").GetComponent<Waterworks.Engine.TextField>()!;
        // Emptied first, so that the typed name does not join text already in the field.
        field.text = "";
        s.g.host.Tap("NameField");
        s.g.host.Type("Grace");
        s.g.host.Press(Key.Enter); // on to the password
        s.g.host.Type("grace's secret");
        s.g.host.Tap("BtnContinue");
        s.g.Until(() => s.Banner == PopupPlayServices.LOGIN_COMPLETED, "the login's notification");
        // After the login the player is listed under this prefixed id instead of the device id.
        var me = "fb:" + s.g.social.CurrentAccessToken!.UserId;
        s.g.Until(() => s.popup.textPlayerName.text == "Grace" && GameCache.Instance.avatarLoaded, "the row under the new name, with the picture");
        Assert.Equal("25", s.popup.textPlayerScore.text);
        Assert.Contains(s.popup.leaderboardItems, i => i.playerId == me);
        Assert.StartsWith(Pictures.Prefix, s.popup.avatar.GetComponent<Image>()!.sprite);
        Assert.True(s.popup.avatar.activeSelf);
        Assert.Equal(LoginMask.LOGGED_IN, s.popup.btn_LoginFb.Find("Label")!.GetComponent<Label>()!.text);

        // Opened again: the picture is not fetched again, and the login button does nothing.
        s.Close();
        s.Open();
        s.UntilRows("the rows again");
        // Leaves time for a second picture request to show up, and for the count taken below to
        // settle.
        s.g.host.StepSeconds(2);
        Assert.Single(s.g.tap.Snapshot(), r => r.PathAndQuery.Contains("/picture"));
        int before = s.g.tap.Snapshot().Length;
        s.popup.BtnLoginFBOnClick();
        s.g.host.Step(3);
        Assert.Null(s.g.host.TryFind("FacebookLogin"));
        Assert.Equal(before, s.g.tap.Snapshot().Length);
    }

    /// <summary>
    /// Cancelling shows the failure banner at once, without another frame being stepped after the
    /// tap, and leaves the avatar hidden.
    /// </summary>
    [Fact]
    public void ACancelledLoginShowsTheFailureNotification()
    {
        var s = new Screen(server);
        s.Open();
        s.g.host.StepSeconds(0.5f);
        s.popup.BtnLoginFBOnClick();
        s.g.host.Step();
        s.g.host.Tap("Overlays/FacebookLogin/Sheet/BtnCancel");
        Assert.Equal(PopupPlayServices.LOGIN_FAILED, s.Banner);
        Assert.False(s.popup.avatar.activeSelf);
    }
}
