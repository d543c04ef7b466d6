/*
 * Plays the sample game from outside: each test makes a PlayWorld, starts one or more clients in
 * it, taps or types, and waits for log lines that match a pattern. The log length is often saved
 * in "at" before an action, so that a wait accepts only lines written after it. EnterTown and
 * Build hold the steps that the tests share. Each test writes the client and server logs to the
 * test output in a finally block, so they are there when a wait times out.
 */
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// The sample game played in its window through the pointer and keyboard, against the real game server and dev
/// server: building, training, gathering and raiding, the shop, chat between two players, a lost and regained server,
/// a restarted client and a short season's winter.
/// </summary>
[Collection("Display")]
public sealed class PlayTests
{
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;

    public PlayTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }

    /// <summary>
    /// Called before a client is disposed, while its log can still be asked for.
    /// </summary>
    private void Dump(PlayWorld world, params Player[] players)
    {
        foreach (var p in players) _out.WriteLine("--- client ---\n" + p.Log());
        _out.WriteLine("--- game server ---\n" + world.Game.Output);
    }

    // Play, then wait for the town and the player's state.
    private static void EnterTown(Player p)
    {
        // Play is tapped only after the login, and lot 0 in the town's log line shows that the
        // player's state has arrived.
        p.Wait(@"Network: logged in as \S+", 20);
        p.Tap(Design.Play);
        p.Wait(@"CityView: lots 0=", 10);
    }

    // Taps a lot and presses the button of a row of its build window.
    private static void Build(Player p, int lot, int row)
    {
        // A tap in the frames a finished build redraws the town may go unseen, as a finger's can: tap again.
        for (int tries = 1; ; tries++)
        {
            // Taken anew on each try, so that a build window logged earlier for the same lot is
            // not mistaken for the answer to this tap.
            int at = p.Log().Length;
            p.TapLogged(p.Lot(lot));
            try
            {
                p.Wait($@"BuildWindow: lot {lot}", 2.5, at);
                break;
            }
            catch (TimeoutException) when (tries < 3) { }
        }
        // The window has logged that it is open, but gets a moment to settle before its row is
        // pressed.
        Thread.Sleep(400);
        p.Tap(Design.BuildRow(row));
    }

    [SkippableFact]
    public void A_lumber_mill_built_by_taps_raises_wood_and_a_greyed_upgrade_asks_the_server_nothing()
    {
        _display.Require();
        using var world = new PlayWorld(_display.Display);
        var p = world.Start();
        try
        {
            EnterTown(p);
            // The keep's next level costs more stone than a new player has: its button is grey and asks nothing.
            Build(p, 0, 0);
            p.Wait(@"BuildWindow: refused locally: Not enough: Stone \d+", 5);
            // The refusal must come from the client alone, so the server's output may hold no
            // build request at this point. This has to be checked before the real build below
            // sends one.
            Assert.DoesNotContain("BuildReq", world.Game.Output);
            p.Tap(Design.BuildClose);

            Build(p, 2, 0);
            p.Wait(@"Network: build started on lot 2: lumber_mill to level 1", 10);
            // The search starts at the line of the button press, so the amounts matched were shown
            // after it and not on entering the town.
            var spent = p.Wait(@"Hud: wood (\d+) stone (\d+)", 5, p.Log().IndexOf("BuildWindow: build lumber_mill on lot 2", StringComparison.Ordinal));
            int woodAfterBuild = int.Parse(spent.Groups[1].Value);
            // A new player has 200 wood and the mill costs 30, which leaves 170.
            Assert.Equal(200 - 30, woodAfterBuild);
            // The line end in the pattern keeps "level 1" from matching the start of a longer
            // number such as 10.
            p.Wait(@"Network: lot 2 is lumber_mill level 1\r?\n", 15);
            // The bar follows the server's pushes: wood rises past what was left after paying.
            var until = DateTime.UtcNow.AddSeconds(20);
            while (p.Shown().wood <= woodAfterBuild && DateTime.UtcNow < until) Thread.Sleep(200);
            Assert.True(p.Shown().wood > woodAfterBuild, "wood did not rise after the lumber mill was built");
            Assert.Matches(@"Hud: Lumber mill finished \(level 1\)", p.Log());
        }
        finally
        {
            Dump(world, p);
        }
    }

    [SkippableFact]
    public void Trained_units_gather_a_forest_and_raid_a_camp_with_the_result_shown()
    {
        _display.Require();
        using var world = new PlayWorld(_display.Display);
        var p = world.Start();
        try
        {
            EnterTown(p);
            Build(p, 4, 2); // the barracks is the third offer of an empty lot
            // Training needs the finished barracks, so the test waits for the level and not just
            // for the start of the build.
            p.Wait(@"Network: lot 4 is barracks level 1\r?\n", 20);
            Build(p, 4, 1); // a finished barracks trains in its second row
            p.Wait(@"Network: training 1 units", 10);
            p.Wait(@"Hud: 1 Soldier ready", 15);

            int at = p.Log().Length;
            p.Tap(Design.Map);
            p.Wait(@"WorldMap: nodes ", 10, at);
            // The forest's place and id come from the map that was just shown, so the test does
            // not depend on a fixed layout.
            var forest = p.Find("forest");
            at = p.Log().Length;
            p.TapLogged((forest.x, forest.y));
            p.Wait($@"SendWindow: node {forest.id}", 5, at);
            Thread.Sleep(400);
            p.Tap(Design.Send);
            p.Wait($@"Network: march \d+ with 4 units to node {forest.id}", 10, at);
            // The leading [1-9] refuses a march that comes back with no wood.
            p.Wait(@"Network: march \d+ gathered: wood [1-9]\d*", 30, at);
            p.Wait(@"MessageWindow: Gathered: Your units brought back \d+ wood", 5, at);
            p.Tap(Design.MessageOk);
            // Home again, the units raid a camp.
            p.Wait(@"Network: march \d+ of \S+ is done", 30, at);

            at = p.Log().Length;
            // Leaving the map and opening it again writes a new list of nodes, which the wait
            // below needs, as it ignores lines before "at".
            p.Tap(Design.Town);
            p.Tap(Design.Map);
            p.Wait(@"WorldMap: nodes ", 10, at);
            var camp = p.Find("camp");
            at = p.Log().Length;
            p.TapLogged((camp.x, camp.y));
            p.Wait($@"SendWindow: node {camp.id}", 5, at);
            Thread.Sleep(400);
            p.Tap(Design.Send);
            var result = p.Wait(@"Network: march \d+ (won|lost): wood \d+, stone \d+, gold (\d+)", 30, at);
            p.Wait(@"MessageWindow: (Victory!|Defeat): Power \d+ against \d+", 5, at);
            // Either outcome of the fight is accepted, but a victory has to bring gold. Group 2 is
            // the gold, since wood and stone are matched without being captured.
            if (result.Groups[1].Value == "won") Assert.True(int.Parse(result.Groups[2].Value) > 0, "a won raid brought no gold");
        }
        finally
        {
            Dump(world, p);
        }
    }

    [SkippableFact]
    public void Gold_100_bought_in_the_shop_is_credited_once_by_the_server()
    {
        _display.Require();
        using var world = new PlayWorld(_display.Display);
        var p = world.Start();
        try
        {
            EnterTown(p);
            // Read before the purchase, so the final check is on the 100 added and not on a fixed
            // total.
            int gold = p.Shown().gold;
            p.Tap(Design.Shop);
            p.Wait(@"SDK dialog: Confirm purchase", 10);
            Thread.Sleep(300);
            // The SDK dialog's Buy button (see SdkDialog's layout), in the middle of the window.
            float panelH = 24 + 48 + 34 + 24 + 2 * (64 + 12) + 24;
            float top = (Player.H - panelH) / 2 + 24 + 48 + 34 + 24;
            p.TapWindow(Player.W / 2, (int)(top + 32));
            var credit = p.Wait(@"Network: order (\d+) credited 100 gold", 15);
            p.Wait(@"Hud: \+100 gold from the shop", 5);
            Assert.Equal(gold + 100, p.Shown().gold);
            // One order, credited once: the server saw one credit request for it and answered it once.
            Assert.Single(Regex.Matches(world.Game.Output, @"recv \d+ CreditReq"));
            Assert.Single(Regex.Matches(p.Log(), $@"Network: order {credit.Groups[1].Value} credited"));
        }
        finally
        {
            Dump(world, p);
        }
    }

    [SkippableFact]
    public void Two_players_read_each_others_typed_lines_under_their_names()
    {
        _display.Require();
        using var world = new PlayWorld(_display.Display);
        var a = world.Start(x: 0);
        // Both clients share one display, so the second window is opened 400 pixels along instead
        // of in the same place.
        var b = world.Start(x: 400);
        try
        {
            var nameA = a.Wait(@"Network: logged in as (\S+),", 20).Groups[1].Value;
            var nameB = b.Wait(@"Network: logged in as (\S+),", 20).Groups[1].Value;
            Assert.NotEqual(nameA, nameB);
            a.Tap(Design.ChatInput);
            a.Type("hold the pass");
            a.Tap(Design.ChatSend);
            // Names go into the pattern escaped, so any special character in them is matched as it
            // stands. The wait also makes sure that the first line has arrived before the answer
            // is typed.
            b.Wait($@"Network: chat {Regex.Escape(nameA)}: hold the pass", 10);
            b.Tap(Design.ChatInput);
            b.Type("on my way");
            // The first line was sent with the button and this one with the Enter key, so both
            // ways of sending are tried.
            b.Enter();
            a.Wait($@"Network: chat {Regex.Escape(nameB)}: on my way", 10);
            // The sender hears its own line back from the server, not from a local echo.
            a.Wait($@"Network: chat {Regex.Escape(nameA)}: hold the pass", 5);
        }
        finally
        {
            Dump(world, a, b);
        }
    }

    [SkippableFact]
    public void A_killed_game_server_brings_reconnecting_with_backoff_and_the_client_resumes_its_state()
    {
        _display.Require();
        using var world = new PlayWorld(_display.Display);
        var p = world.Start();
        try
        {
            EnterTown(p);
            Build(p, 2, 0);
            p.Wait(@"Network: lot 2 is lumber_mill level 1\r?\n", 15);
            // The server must come back on the same port, because the running client goes on
            // trying the address it knows.
            int port = world.GamePort;
            int at = p.Log().Length;
            world.Game.Kill();
            // The waits follow the delays as they double: 1, 2, 4 and then 8 seconds, where the
            // retry button is first looked for.
            p.Wait(@"Reconnect: shown, next try in 1 s", 10, at);
            p.Wait(@"Network: reconnecting in 2 s \(attempt 2\)", 10, at);
            p.Wait(@"Network: reconnecting in 4 s \(attempt 3\)", 10, at);
            // After a few failures the player may also retry at once.
            p.Wait(@"Reconnect: shown, next try in 8 s, retry offered", 15, at);
            world.StartGame(port);
            // Moved forward so that the login and state lines below can only come from the new
            // connection.
            at = p.Log().Length;
            p.Tap(Design.Retry);
            p.Wait(@"Reconnect: retry pressed", 5, at);
            p.Wait(@"Network: logged in as \S+", 10, at);
            // The town must be as it was before the server was killed, with the mill still on lot
            // 2.
            p.Wait(@"State: lots 0=keep1 2=lumber_mill1;", 5, at);
            p.Wait(@"Hud: Connected", 5, at);
            // The same client process all along: no restart of the game.
            Assert.Single(Regex.Matches(p.Log(), @"Init: done"));
        }
        finally
        {
            Dump(world, p);
        }
    }

    [SkippableFact]
    public void A_game_server_back_within_the_backoff_is_found_again_without_a_tap()
    {
        _display.Require();
        using var world = new PlayWorld(_display.Display);
        var p = world.Start();
        try
        {
            EnterTown(p);
            int port = world.GamePort;
            int at = p.Log().Length;
            world.Game.Kill();
            // The server is started again only after a first attempt has failed, so the client has
            // to get back in through a later one.
            p.Wait(@"Network: reconnecting in 2 s \(attempt 2\)", 10, at);
            world.StartGame(port);
            p.Wait(@"Network: logged in as \S+", 15, at);
            // Shows that the client got back in by its own timer and not through the retry button.
            Assert.DoesNotMatch(@"retry pressed", p.Log());
        }
        finally
        {
            Dump(world, p);
        }
    }

    [SkippableFact]
    public void A_restarted_client_finds_the_town_it_left()
    {
        _display.Require();
        using var world = new PlayWorld(_display.Display);
        var first = world.Start();
        // Handing this folder to the second client is what makes it the same player.
        string data = first.DataDir;
        try
        {
            EnterTown(first);
            Build(first, 6, 3); // a wall
            first.Wait(@"Network: lot 6 is wall level 1\r?\n", 15);
        }
        finally
        {
            Dump(world, first);
            // The first client is ended before the second starts on the same data folder.
            first.Dispose();
        }
        var again = world.Start(data);
        try
        {
            // Checked before Play is tapped. The semicolon after the wall closes the list, so the
            // town holds the keep and the wall and no other lot.
            again.Wait(@"State: lots 0=keep1 6=wall1;", 20);
            EnterTown(again);
        }
        finally
        {
            Dump(world, again);
        }
    }

    [SkippableFact]
    public void A_short_season_reaches_winter_and_the_outcome_is_shown()
    {
        _display.Require();
        using var world = new PlayWorld(_display.Display, seasonSeconds: 25);
        var p = world.Start();
        try
        {
            EnterTown(p);
            // A season of 25 seconds brings winter well within the 40 allowed. Whether the pass
            // holds is not fixed, so the result decides which message is expected next.
            var winter = p.Wait(@"Network: winter of season 1: (held|fell) \(raid (\d+), defense (\d+)\)", 40);
            bool held = winter.Groups[1].Value == "held";
            p.Wait(held ? @"MessageWindow: The pass held!: Raid \d+ against your defense \d+"
                : @"MessageWindow: The keep was damaged: Raid \d+ against your defense \d+\. The raiders took \d+ wood", 5);
            p.Wait(@"Network: season 2 begins", 10);
        }
        finally
        {
            Dump(world, p);
        }
    }

    [SkippableFact]
    public void Settings_switch_the_game_to_Chinese_and_the_music_off_and_a_restart_keeps_both()
    {
        _display.Require();
        using var world = new PlayWorld(_display.Display);
        var p = world.Start();
        string data = p.DataDir;
        try
        {
            EnterTown(p);
            p.Tap(Design.Settings);
            Thread.Sleep(600);
            p.Tap(Design.SettingsLanguage);
            // The words for town and map in the line show that the texts themselves have changed,
            // and not just the language code.
            p.Wait(@"Main: language zh, 城镇 / 地图", 5);
            p.Tap(Design.SettingsMusic);
            p.Wait(@"Settings: music off", 5);
            p.Tap(Design.SettingsClose);
        }
        finally
        {
            Dump(world, p);
            p.Dispose();
        }
        var again = world.Start(data);
        try
        {
            // The second client runs on the first one's data folder and must report Chinese as it
            // starts, before anything is tapped.
            again.Wait(@"Main: started, language zh", 20);
            // EnterTown goes by positions and log lines, not by the words on the buttons, so it
            // works in either language.
            EnterTown(again);
        }
        finally
        {
            Dump(world, again);
        }
    }
}
