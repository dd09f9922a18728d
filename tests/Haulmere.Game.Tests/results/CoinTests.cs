/*
 * Checks what happens when a truck's collider reaches a coin: the coin disappears, gold is paid
 * and saved, and the effect and the floating label run their time. Probe stands in for the truck
 * and DriveTo places it on a coin, with no driving involved. A test creates its LevelRig first,
 * then the coins and the probe, and steps once before reading the starting gold. Payment goes to
 * the run's player data, while the saved record is read back separately.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Results;

[Collection("run state")] // the run values are process-wide
public class CoinTests
{
    /// <summary>Something that drives through coins: a moving body with one or more colliders tagged as the truck's.</summary>
    static Rigidbody Probe(string tag = "PlayerCollider", int colliders = 1)
    {
        var go = new GameObject("Probe");
        var rb = go.AddComponent<Rigidbody>();
        // Kinematic, so gravity and contacts do not move it and it stays where DriveTo puts it.
        rb.isKinematic = true;
        for (int i = 0; i < colliders; i++)
        {
            var c = new GameObject("Collider" + i) { tag = tag };
            c.transform.SetParent(go.transform, false);
            // The boxes are 3 m long and only 0.5 m apart, so they overlap and several of them
            // reach a coin in the same move.
            c.transform.localPosition = new Vector3(0, 1, i * 0.5f);
            c.AddComponent<BoxCollider>().size = new Vector3(2, 1.5f, 3);
        }
        // Waits 50 m away from the coins, so the first step cannot collect one.
        go.transform.position = new Vector3(0, 0, -50);
        return rb;
    }

    /// <summary>
    /// Jumps straight to the point, then steps twice so that the physics can report the contact and
    /// the coin can react.
    /// </summary>
    static void DriveTo(LevelRig rig, Rigidbody probe, Vector3 p) { probe.transform.position = p; rig.Step(2); }

    [Fact]
    public void Three_coins_pay_15_gold_saved_at_each_and_the_counter_catches_up_when_the_label_has_floated()
    {
        using var rig = new LevelRig(mode: MConstants.GAME_MODES.FREE);
        var coins = MissionProps.Coins(null, new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(0, 0, 20) });
        var probe = Probe();
        rig.Step();
        int gold = rig.Data.PlayerGold;
        // Puts the label level with the data, so that its later change can come only from the
        // coins.
        rig.Hud.goldText.text = gold.ToString();

        for (int i = 0; i < 3; i++)
        {
            var coin = coins.transform.GetChild(i).gameObject;
            DriveTo(rig, probe, coin.transform.position);
            Assert.False(coin.activeSelf);
            // The total is counted from the start: 5 more after the first coin, 10 after the
            // second and 15 after the third.
            Assert.Equal(gold + 5 * (i + 1), rig.Data.PlayerGold);
            Assert.True(PlayerDataController.Instance.File.Settle());   // the coin's save goes to the disk off the frame
            Assert.Equal(gold + 5 * (i + 1), rig.SavedRecord().PlayerGold);
            Assert.True(UiDriver.IsVisible(rig.Hud.AddGold));
            Assert.True(rig.CoinEffect.activeSelf);
            Assert.Equal(coin.transform.position + Vector3.UnitY, rig.CoinEffect.transform.position);
        }
        Assert.Equal(gold.ToString(), rig.Hud.goldText.text); // the label is still floating
        rig.RunFor(LevelScreens.FloatSeconds + 0.1f);
        Assert.False(rig.Hud.AddGold.activeSelf);
        Assert.Equal((gold + 15).ToString(), rig.Hud.goldText.text);
        Assert.False(rig.CoinEffect.activeSelf); // hidden a second after the last coin, though that coin is hidden too
    }

    [Fact]
    public void The_coin_effect_stops_one_second_after_a_collection()
    {
        using var rig = new LevelRig();
        var coin = MissionProps.Coin(null, Vector3.Zero);
        var probe = Probe();
        rig.Step();
        DriveTo(rig, probe, Vector3.Zero);
        // 0.85 s and then 0.2 s more put the two checks on either side of the one-second limit.
        rig.RunFor(0.85f);
        Assert.True(rig.CoinEffect.activeSelf);
        rig.RunFor(0.2f);
        Assert.False(rig.CoinEffect.activeSelf);
    }

    [Fact]
    public void Two_truck_colliders_reaching_a_coin_together_collect_it_once()
    {
        using var rig = new LevelRig();
        MissionProps.Coin(null, Vector3.Zero);
        var probe = Probe(colliders: 2);
        rig.Step();
        int gold = rig.Data.PlayerGold;
        // Both colliders enter in the same move, so a coin that paid for each contact would give
        // 10.
        DriveTo(rig, probe, Vector3.Zero);
        Assert.Equal(gold + 5, rig.Data.PlayerGold);
    }

    [Theory]
    [InlineData("AICarCollider")]
    [InlineData("PlayerTrigger")]
    public void Other_colliders_leave_coins_where_they_are(string tag)
    {
        using var rig = new LevelRig();
        var coin = MissionProps.Coin(null, Vector3.Zero);
        // Same body and same path as in the paying tests; only the tag differs, so the tag alone
        // decides.
        var probe = Probe(tag);
        rig.Step();
        int gold = rig.Data.PlayerGold;
        DriveTo(rig, probe, Vector3.Zero);
        Assert.True(coin.activeSelf);
        Assert.Equal(gold, rig.Data.PlayerGold);
    }

    [Fact]
    public void Without_the_saved_game_a_coin_still_plays_and_disappears_but_pays_nothing()
    {
        using var rig = new LevelRig(store: false);
        var coin = MissionProps.Coin(null, Vector3.Zero);
        var probe = Probe();
        rig.Step();
        DriveTo(rig, probe, Vector3.Zero);
        Assert.False(coin.activeSelf);
        Assert.True(rig.CoinEffect.activeSelf);
        // Playing without a store must not create a save file on the side.
        Assert.False(File.Exists(Path.Combine(rig.Dir, "GameState.Gd")));
        // The coin has to cope with the missing player data without an exception being counted by
        // the runtime.
        Assert.Equal(0, rig.Host.Runtime.ExceptionCount);
    }
}
