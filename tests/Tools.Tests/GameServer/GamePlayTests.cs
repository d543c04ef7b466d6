/*
 * Plays whole stretches of the game as clients would and checks the server's rules by their
 * numbers: costs, build times, marches, battles, winter, chat, names and payments. Each test gets
 * its own PlayKit, connects players through it and sends requests, where Ask expects an answer,
 * Refused an error and Push a message the server sends by itself. Game time moves only by Advance,
 * in milliseconds, so a test starts something, steps the clock by its duration and then waits for
 * the resulting push. Sign-ins and orders go through the kit's Sdk.
 */
using Game;

namespace Tools.Tests.GameServer;

/// <summary>Playing the game over real TCP against a real dev server, with the game server's clock stepped by hand.</summary>
public sealed class GamePlayTests : IAsyncLifetime
{
    private PlayKit _k;

    /// <summary>
    /// xUnit awaits this before each test. A season of 600 s keeps winter out of short tests such
    /// as the lumber mill's, which steps 70 s in all.
    /// </summary>
    public async Task InitializeAsync() => _k = await PlayKit.Start(o => o.SeasonSeconds = 600);

    public async Task DisposeAsync() => await _k.DisposeAsync();

    /// <summary>
    /// DoneMs is 0 when no work is under way on the lot, so this skips the updates that announce a
    /// start. Call it after the clock has passed the end of the build.
    /// </summary>
    private static LotUpdate Finished(PlayClient p, int lot) => p.Push<LotUpdate>(u => u.Lot.Id == lot && u.Lot.DoneMs == 0, $"lot {lot} finished");

    [Fact]
    public async Task A_lumber_mill_makes_wood_on_the_server_clock()
    {
        var p = await _k.Guest();
        var built = p.Ask<BuildResp>("BuildReq", new BuildReq { Lot = 1, Kind = "lumber_mill" });
        // A new town has 200 wood and 150 stone; the mill costs 30 and 20, taken when the build
        // starts.
        Assert.Equal((170, 130), (built.Resources.Wood, built.Resources.Stone));
        Assert.Equal(built.Lot.StartedMs + 10_000, built.Lot.DoneMs);

        _k.Advance(10_000);
        var done = Finished(p, 1);
        Assert.Equal(("lumber_mill", 1), (done.Lot.Kind, done.Lot.Level));
        // Production counts from the end of the build. Counted from its start, 10 s at 30 a minute
        // would already have added 5 wood.
        Assert.Equal(170, p.Ask<StateResp>("StateReq", new StateReq()).Resources.Wood); // nothing yet: no time has passed

        _k.Advance(60_000);
        var r = p.Push<ResourcesUpdate>(u => u.Resources.Wood > 170, "wood from the mill").Resources;
        // One minute at 30 wood a minute: 170 + 30 = 200.
        Assert.Equal((200, 30), (r.Wood, r.WoodPerMin));
    }

    [Fact]
    public async Task Trained_units_gather_at_a_forest_and_another_player_sees_them_march()
    {
        var a = await _k.Guest("Ann");
        var b = await _k.Guest("Bob");
        // Barracks must stand before units can be trained, so their 15 s are stepped and the
        // finish awaited first; otherwise the training would be refused with "no_barracks".
        a.Ask<BuildResp>("BuildReq", new BuildReq { Lot = 2, Kind = "barracks" });
        _k.Advance(15_000);
        Finished(a, 2);
        var trained = a.Ask<TrainResp>("TrainReq", new TrainReq { Kind = "soldier", Count = 1 });
        var soldier = Assert.Single(trained.Units);
        Assert.Equal("training", soldier.State);
        _k.Advance(5_000);
        Assert.Equal("idle", a.Push<UnitUpdate>(u => u.Units.Any(x => x.Id == soldier.Id), "soldier trained").Units.Single().State);

        var home = a.State.Home;
        // Picks the forest nearest to the town; squared distances sort the same way as distances,
        // so no root is needed.
        var forest = a.State.Nodes.Where(n => n.Kind == "forest").MinBy(n => Math.Pow(n.X - home.X, 2) + Math.Pow(n.Y - home.Y, 2))!;
        var knight = a.State.Units.Single(u => u.Kind == "knight");
        var march = a.Ask<MarchResp>("MarchReq", new MarchReq { NodeId = forest.Id, UnitIds = { soldier.Id, knight.Id } }).March;
        Assert.Equal(new[] { (home.X, home.Y), (forest.X, forest.Y) }, march.Path.Select(pt => (pt.X, pt.Y)));
        var seen = b.Push<MarchUpdate>(m => m.March.Id == march.Id, "a's march on b's map").March;
        // The onlooker gets the owner's name and the same arrival time, so both clients can draw
        // the march alike.
        Assert.Equal(("Ann", "out", march.ArriveMs), (seen.OwnerName, seen.Phase, seen.ArriveMs));
        // The knight has just left with the soldier, and a unit on the road can't be sent again.
        Assert.Equal("unit_busy", a.Refused("MarchReq", new MarchReq { NodeId = forest.Id, UnitIds = { knight.Id } }).Code);

        // Advance takes a span, not a point in time, so the travel time is the difference of the
        // two stamps.
        _k.Advance(march.ArriveMs - march.DepartMs);
        var result = a.Push<MarchResult>("arrival at the forest");
        // Each unit brings 20 wood: two give 40 here, and a single one gives 20 in the restart
        // test. The forest shrinks by the same amount.
        Assert.Equal(("gathered", 40, forest.Amount - 40), (result.Outcome, result.Wood, result.Node.Amount));
        Assert.True(a.Push<ResourcesUpdate>(u => u.Resources.Wood >= 160, "the yield in the stores").Resources.Wood >= 160);
        Assert.Equal("back", b.Push<MarchUpdate>(m => m.March.Id == march.Id && m.March.Phase == "back", "a's march home").March.Phase);

        // The way home takes as long as the way out.
        _k.Advance(march.ArriveMs - march.DepartMs);
        // The count of 2 picks the homecoming and passes over the update for the one soldier who
        // finished training.
        var home2 = a.Push<UnitUpdate>(u => u.Units.Count == 2, "units home");
        Assert.All(home2.Units, u => Assert.Equal(("idle", home.X, home.Y), (u.State, u.X, u.Y)));
    }

    [Fact]
    public async Task Builds_and_marches_under_way_go_on_after_a_restart()
    {
        // A fixed device id lets the sign-in after the restart find the same player.
        var device = "dev-restart";
        var p = _k.Connect();
        p.Login(await _k.Sdk.SignIn(device));
        p.Ask<BuildResp>("BuildReq", new BuildReq { Lot = 1, Kind = "lumber_mill" });
        var forest = p.State.Nodes.First(n => n.Kind == "forest");
        var march = p.Ask<MarchResp>("MarchReq", new MarchReq { NodeId = forest.Id, UnitIds = { p.State.Units[0].Id } }).March;
        await _k.Restart();

        // A new connection and a new sign-in take the place of the client that was connected
        // before the restart.
        var again = _k.Connect();
        again.Login(await _k.Sdk.SignIn(device));
        // The state may list other players' marches too, hence the filter by owner; the same id
        // shows that the march was restored and not begun anew.
        Assert.Equal(march.Id, again.State.Marches.Single(m => m.Owner == again.Id).Id);
        // The longer of the two durations, so that a single step ends both the 10 s build and the
        // march.
        _k.Advance(Math.Max(10_000, march.ArriveMs - march.DepartMs));
        var mill = Finished(again, 1).Lot;
        Assert.Equal(("lumber_mill", 1), (mill.Kind, mill.Level));
        var result = again.Push<MarchResult>("the march's arrival");
        Assert.Equal((march.Id, "gathered", 20), (result.MarchId, result.Outcome, result.Wood));
    }

    [Fact]
    public async Task A_raid_on_a_weak_camp_wins_gold_and_clears_it_and_on_a_strong_one_loses_half()
    {
        var p = await _k.Guest();
        var units = p.State.Units.Select(u => u.Id).ToList(); // knight 5, archer 4, scout 2
        var weak = p.State.Nodes.First(n => n.Kind == "camp" && n.Strength == 8);
        var strong = p.State.Nodes.First(n => n.Kind == "camp" && n.Strength == 24);
        int gold = p.State.Resources.Gold;

        // The initializer adds the whole list of ids: all three units march, with a power of 5 + 4
        // + 2 = 11.
        var m1 = p.Ask<MarchResp>("MarchReq", new MarchReq { NodeId = weak.Id, UnitIds = { units } }).March;
        _k.Advance(m1.ArriveMs - m1.DepartMs);
        var won = p.Push<MarchResult>("battle at the weak camp");
        // Power 11 beats strength 8, which brings 40 gold and leaves the camp at strength 0.
        // Victory still costs one unit, checked below.
        Assert.Equal(("won", 11, 8, 40, 0), (won.Outcome, won.Power, won.Enemy, won.Gold, won.Node.Strength));
        var scout = p.State.Units.Single(u => u.Kind == "scout").Id;
        Assert.Equal(new[] { scout }, won.LostIds); // the weakest falls
        Assert.True(p.Push<ResourcesUpdate>(u => u.Resources.Gold >= gold + 40, "the loot").Resources.Gold >= gold + 40);

        _k.Advance(m1.ArriveMs - m1.DepartMs);
        p.Push<UnitUpdate>(u => u.Units.Count == 2, "survivors home");
        // The unit is home and idle again, so the refusal is due to the cleared camp and not to a
        // busy unit.
        Assert.Equal("node_empty", p.Refused("MarchReq", new MarchReq { NodeId = weak.Id, UnitIds = { units[0] } }).Code);
        // Without the fallen scout the power is 5 + 4 = 9, against 24.
        var m2 = p.Ask<MarchResp>("MarchReq", new MarchReq { NodeId = strong.Id, UnitIds = { units.Where(u => u != scout) } }).March;
        _k.Advance(m2.ArriveMs - m2.DepartMs);
        var lost = p.Push<MarchResult>("battle at the strong camp");
        Assert.Equal(("lost", 9, 24, 0), (lost.Outcome, lost.Power, lost.Enemy, lost.Gold));
        // Half of the two units sent is one.
        Assert.Single(lost.LostIds);
    }

    [Fact]
    public async Task Of_two_raids_on_one_camp_the_first_to_arrive_fights_and_the_other_finds_it_empty()
    {
        var a = await _k.Guest();
        var b = await _k.Guest();
        var camp = a.State.Nodes.First(n => n.Kind == "camp" && n.Strength == 8);
        var ma = a.Ask<MarchResp>("MarchReq", new MarchReq { NodeId = camp.Id, UnitIds = { a.State.Units.Select(u => u.Id) } }).March;
        var mb = b.Ask<MarchResp>("MarchReq", new MarchReq { NodeId = camp.Id, UnitIds = { b.State.Units.Select(u => u.Id) } }).March;
        // The clock stands still between the two requests, so both marches depart at the same
        // moment and one departure time serves for both. The later arrival as the end makes one
        // step cover both.
        _k.Advance(Math.Max(ma.ArriveMs, mb.ArriveMs) - ma.DepartMs);
        // On equal arrival the march that was ordered first is expected to fight first, hence <=.
        var (first, second) = ma.ArriveMs <= mb.ArriveMs ? (a, b) : (b, a);
        Assert.Equal("won", first.Push<MarchResult>("the first raid").Outcome);
        var late = second.Push<MarchResult>("the second raid");
        // The late raid fights no battle: it wins nothing and loses nobody.
        Assert.Equal(("empty", 0, 0), (late.Outcome, late.Gold, late.LostIds.Count));
    }

    [Fact]
    public async Task Winter_is_held_by_walls_and_units_and_otherwise_damages_the_keep_then_a_new_season_begins()
    {
        // The kit from InitializeAsync has the long season. It is disposed here before the field
        // is overwritten, since DisposeAsync at the end reaches only the new one.
        await _k.DisposeAsync();
        _k = await PlayKit.Start(o => o.SeasonSeconds = 60);
        var bare = await _k.Guest();
        var walled = await _k.Guest();
        Assert.Equal((1, 15), (bare.State.Season.Number, bare.State.Season.Raid));
        walled.Ask<BuildResp>("BuildReq", new BuildReq { Lot = 1, Kind = "wall" });
        // The wall is finished at 12 s, and the 48 s stepped below complete the season of 60 s;
        // the wall must stand before winter comes.
        _k.Advance(12_000);
        Assert.Equal(10, Finished(walled, 1).Defense);
        int wood = bare.Ask<StateResp>("StateReq", new StateReq()).Resources.Wood;

        _k.Advance(48_000);
        var lostPass = bare.Push<WinterResult>("winter at the bare town");
        // The bare town has only its units, 5 + 4 + 2 = 11, against a raid of 15. It loses three
        // tenths of its wood in whole numbers, so 200 wood would lose 60; multiplying before
        // dividing keeps the rounding to the last step.
        Assert.Equal((false, 15, 11, wood * 3 / 10), (lostPass.Held, lostPass.Raid, lostPass.Defense, lostPass.WoodLost));
        var held = walled.Push<WinterResult>("winter at the walled town");
        // The same 11 from units plus 10 from the wall make 21, enough against 15, and nothing is
        // lost.
        Assert.Equal((true, 21, 0), (held.Held, held.Defense, held.WoodLost));
        var next = bare.Push<SeasonUpdate>("the next season").Season;
        // The raid grows from 15 to 25 in the second season.
        Assert.Equal((2, 25), (next.Number, next.Raid));
        Assert.Equal(wood - lostPass.WoodLost, bare.Ask<StateResp>("StateReq", new StateReq()).Resources.Wood);
    }

    [Fact]
    public async Task Chat_reaches_every_player_under_the_sign_in_name_within_its_rate()
    {
        var a = _k.Connect();
        // The name of the signed-in account wins over the name the client asks for at login.
        Assert.Equal("tester", a.Login(await _k.Sdk.SignIn("dev-tester", "tester"), "Mallory").Player.Name);
        var b = await _k.Guest("Bea");
        a.Post("ChatReq", new ChatReq { Text = "  hello pass  " });
        // The sender gets the line too, with the spaces around it trimmed.
        foreach (var c in new[] { a, b })
        {
            var line = c.Push<ChatMsg>("a's line");
            Assert.Equal(("tester", "hello pass", a.Id), (line.From, line.Text, line.FromId));
        }
        // Five lines at one moment of the clock are accepted and the sixth is refused. The 10 s
        // stepped afterwards are enough for b to speak again.
        for (int i = 0; i < 5; i++) b.Post("ChatReq", new ChatReq { Text = "line " + i });
        Assert.Equal("chat_too_fast", b.Refused("ChatReq", new ChatReq { Text = "one too many" }).Code);
        _k.Advance(10_000);
        b.Post("ChatReq", new ChatReq { Text = "later" });
        Assert.Equal("Bea", a.Push<ChatMsg>(m => m.Text == "later", "b's line after the pause").From);
        var c2 = await _k.Guest();
        // A player who joins later gets earlier lines with the login reply.
        Assert.Contains(c2.LoginResp.RecentChat, m => m.From == "tester" && m.Text == "hello pass");
    }

    /// <summary>
    /// Hands only the codes to xUnit; the test looks the code's function up in the table, so a new
    /// entry there becomes a test case by itself.
    /// </summary>
    public static TheoryData<string> Refusals() => new(RefusalCases.Keys);

    /// <summary>
    /// Each key is the error code expected, and its function brings the player into the situation
    /// and returns the refusal. The functions return tasks because some must await, such as the
    /// sign-in of a second player.
    /// </summary>
    private static readonly Dictionary<string, Func<PlayKit, PlayClient, Task<ErrorResp>>> RefusalCases = new()
    {
        ["unaffordable"] = (_, p) =>
        {
            // Lot 0 holds the keep, whose next level costs more than the 200 wood and 150 stone of
            // a new town.
            var e = p.Refused("BuildReq", new BuildReq { Lot = 0, Kind = "keep" });
            Assert.Equal((200, 150), (p.Ask<StateResp>("StateReq", new StateReq()).Resources.Wood, p.State.Resources.Stone)); // nothing spent
            return Task.FromResult(e);
        },
        ["unknown_lot"] = (_, p) => Task.FromResult(p.Refused("BuildReq", new BuildReq { Lot = 9, Kind = "quarry" })),
        ["unknown_kind"] = (_, p) => Task.FromResult(p.Refused("BuildReq", new BuildReq { Lot = 1, Kind = "castle" })),
        ["lot_taken"] = (_, p) => Task.FromResult(p.Refused("BuildReq", new BuildReq { Lot = 1, Kind = "keep" })),
        ["lot_busy"] = (_, p) =>
        {
            // The quarry is still under construction when the second request for the same lot
            // arrives.
            p.Ask<BuildResp>("BuildReq", new BuildReq { Lot = 1, Kind = "quarry" });
            return Task.FromResult(p.Refused("BuildReq", new BuildReq { Lot = 1 }));
        },
        ["keep_level"] = (k, p) =>
        {
            p.Ask<BuildResp>("BuildReq", new BuildReq { Lot = 1, Kind = "quarry" });
            k.Advance(10_000);
            // The first build must be over, or the request would be refused with "lot_busy". The
            // quarry then stands at level 1 and may not go higher with the keep as it is.
            Finished(p, 1);
            return Task.FromResult(p.Refused("BuildReq", new BuildReq { Lot = 1, Kind = "quarry" }));
        },
        ["no_barracks"] = (_, p) => Task.FromResult(p.Refused("TrainReq", new TrainReq { Kind = "soldier", Count = 1 })),
        ["unknown_node"] = (_, p) => Task.FromResult(p.Refused("MarchReq", new MarchReq { NodeId = 999, UnitIds = { p.State.Units[0].Id } })),
        ["not_your_unit"] = async (k, p) =>
        {
            // The unit exists but belongs to someone else, so this tests ownership and not an
            // unknown id.
            var other = await k.Guest();
            return p.Refused("MarchReq", new MarchReq { NodeId = 1, UnitIds = { other.State.Units[0].Id } });
        },
        ["chat_too_long"] = (_, p) => Task.FromResult(p.Refused("ChatReq", new ChatReq { Text = new string('x', 201) })),
        ["chat_empty"] = (_, p) => Task.FromResult(p.Refused("ChatReq", new ChatReq { Text = " \n " })),
        ["unknown_order"] = (_, p) => Task.FromResult(p.Refused("CreditReq", new CreditReq { OrderId = "424242" })),
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_request_the_server_cannot_honour_is_refused_with_its_reason(string code)
    {
        var p = await _k.Guest();
        // A fresh player for each code, so no case builds on the leftovers of another.
        var e = await RefusalCases[code](_k, p);
        Assert.Equal(code, e.Code);
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        Assert.NotEqual("", e.Request);
    }

    /// <summary>
    /// The entries serve as the token itself, except "signed-out", which tells the test to make a
    /// real one and end it.
    /// </summary>
    public static TheoryData<string> BadTokens() => new() { "", "made-up", "signed-out" };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task Only_a_sign_in_the_dev_server_confirms_logs_in(string kind)
    {
        string token = kind;
        if (kind == "signed-out")
        {
            // This token was valid once, so login has to ask whether the sign-in still stands; a
            // look at its form would not do.
            token = await _k.Sdk.SignIn("dev-out");
            await _k.Sdk.SignOut(token);
        }
        var c = _k.Connect();
        var resp = c.Login(token);
        Assert.Equal((false, "bad_token"), (resp.Ok, resp.Code));
        // The connection survives the failed login but gives no access to the game.
        Assert.Equal("not_logged_in", c.Refused("StateReq", new StateReq()).Code);
    }

    [Fact]
    public async Task Nobody_speaks_under_another_players_name()
    {
        var ann = await _k.Guest("Ann");
        // Names are compared without regard to case. The second player still gets in, under a
        // generated name that starts with "Guest-".
        var copy = await _k.Guest("ANN"); // a held name, in other letters
        Assert.StartsWith("Guest-", copy.LoginResp.Player.Name);
        var early = _k.Connect();
        Assert.Equal("tester", early.Login(await _k.Sdk.SignIn("dev-early"), "tester").Player.Name); // free: no account used it yet

        var owner = _k.Connect();
        // An account has the stronger claim: it takes its name even though a guest already bears
        // it.
        Assert.Equal("tester", owner.Login(await _k.Sdk.SignIn("dev-owner", "tester")).Player.Name);
        owner.Post("ChatReq", new ChatReq { Text = "it is me" });
        var line = ann.Push<ChatMsg>(m => m.Text == "it is me", "the owner's line");
        Assert.Equal(("tester", owner.Id), (line.From, line.FromId));
        // The guest's device signs in again and comes back renamed, so no two players share the
        // name.
        var back = _k.Connect();
        Assert.StartsWith("Guest-", back.Login(await _k.Sdk.SignIn("dev-early")).Player.Name); // the guest lost the account's name
    }

    [Fact]
    public async Task A_new_sign_in_of_the_same_device_resumes_its_player()
    {
        var first = _k.Connect();
        first.Login(await _k.Sdk.SignIn("dev-same"), "Sam");
        first.Ask<BuildResp>("BuildReq", new BuildReq { Lot = 3, Kind = "quarry" });
        var again = _k.Connect();
        var resp = again.Login(await _k.Sdk.SignIn("dev-same"), "Sam");
        // The second token is new but the device is the same, and the player's id is the device
        // id. Name and the quarry under construction are still there.
        Assert.Equal((first.Id, "Sam", "quarry"), (resp.Player.DeviceId, resp.Player.Name, resp.State.Lots[3].Kind));
    }

    [Fact]
    public async Task A_paid_order_credits_its_gold_once_and_no_other_order_credits_anything()
    {
        // The token is kept because it is needed twice: for the login and to place orders as the
        // same buyer.
        var buyerToken = await _k.Sdk.SignIn("dev-buyer");
        var buyer = _k.Connect();
        buyer.Login(buyerToken);
        var other = await _k.Guest();
        var order = await _k.Sdk.Pay(buyerToken, "gold_100");
        var declined = await _k.Sdk.Pay(buyerToken, "gold_500");
        int gold = buyer.State.Resources.Gold;

        // Tried before the buyer claims the order, so the refusal can only concern ownership, and
        // the buyer's claim below shows that the attempt did not use the order up.
        Assert.Equal("order_not_yours", other.Refused("CreditReq", new CreditReq { OrderId = order }).Code);
        var credited = buyer.Ask<CreditResp>("CreditReq", new CreditReq { OrderId = order });
        Assert.Equal((100, gold + 100), (credited.Gold, credited.Resources.Gold));
        Assert.Equal("order_credited", buyer.Refused("CreditReq", new CreditReq { OrderId = order }).Code);
        Assert.Equal("order_not_paid", buyer.Refused("CreditReq", new CreditReq { OrderId = declined }).Code);
        // Asked from the server at the end: of all four claims, only one has added gold.
        Assert.Equal(gold + 100, buyer.Ask<StateResp>("StateReq", new StateReq()).Resources.Gold);
    }
}
