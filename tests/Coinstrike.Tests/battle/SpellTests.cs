/*
 * Covers the boss blow, which spends a charge and hits once, and the coin and attack spells, which
 * double a coefficient for 60 countdown steps, 45 s at speed 1. Their effect comes about half a
 * second after the cast, so the tests wait 0.55 or 0.6 s before looking at it. A running spell
 * keeps a timer flag, a coefficient and a list of aura objects on World, and these must be back at
 * rest together when it ends. Tests of the blow start from BossWithHealth, the others from a new
 * game.
 */
using Coinstrike.Platform;
using Coinstrike.Battle;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Battle;

public sealed class SpellTests
{
    /// <summary>A boss on the field with health to spare, so a blow's whole damage shows.</summary>
    private static GameHarness BossWithHealth(int level, double clickPower)
    {
        var g = GameHarness.At(level, countEnemy: 10);
        Assert.True(g.World.isBoss);
        g.Roster.SetPower("click", clickPower);
        // Both values are set, so the boss stands at full health and no blow here comes near to
        // killing it.
        g.Enemy!.health = g.Enemy.currHealth = 1e9;
        return g;
    }

    /// <summary>
    /// The blow is the party power times 100 at levels 1 and 2 and times 20 at levels 3 and 9: 60 *
    /// 100 = 6000, 60 * 20 = 1200, 250 * 20 = 5000. A running attack spell doubles the result.
    /// </summary>
    [Theory]
    [InlineData(1, 60, false, 6000)]
    [InlineData(2, 60, false, 6000)]
    [InlineData(2, 60, true, 12000)]
    [InlineData(3, 60, false, 1200)]
    [InlineData(3, 60, true, 2400)]
    [InlineData(9, 250, false, 5000)]
    public void The_boss_blow_lands_half_a_second_after_the_cast_with_the_party_power_times_its_factor(int level, double click, bool attack, double expected)
    {
        var g = BossWithHealth(level, click);
        if (attack)
        {
            g.World.UseAttackMagic();
            // The attack coefficient rises some time after its cast, so it must have reached 2
            // before the blow is cast.
            g.Seconds(0.6);
            Assert.Equal(2f, g.World.magicAttackCoef);
        }
        int charges = g.Roster.MagicBomb;
        double before = g.Enemy!.currHealth;
        g.World.UseBossMagic();
        // Charge, flag and sound change at the cast; the damage waits for the landing, which must
        // fall between 0.45 and 0.55 s.
        Assert.Equal(charges - 1, g.Roster.MagicBomb);
        Assert.True(g.World.isMagicBossUsed);
        Assert.Equal(1, g.Played("explosion"));
        g.Seconds(0.45);
        Assert.Equal(before, g.Enemy.currHealth);
        g.Seconds(0.1);
        Assert.Equal(expected, before - g.Enemy.currHealth);
        Assert.Contains(g.World.transform.children, c => c.gameObject.name == "fx_magic");
        g.Seconds(5);
        // The destroyed flag is checked as well, so an effect that is destroyed but still listed
        // among the children counts as gone.
        Assert.DoesNotContain(g.World.transform.children, c => c.gameObject.name == "fx_magic" && !c.gameObject.destroyed);
    }

    [Fact]
    public void Hired_heroes_add_their_power_to_the_blow()
    {
        var g = BossWithHealth(3, 60);
        g.Roster.SetHired("1", true);
        g.Roster.SetPower("1", 40);
        g.Roster.SetHired("2", true);
        g.Roster.SetPower("2", 100);
        // The powers are added first and then multiplied by the factor of level 3: 200 * 20 =
        // 4000. AddHero is not called, so being hired in the roster is enough and no figure has to
        // stand on the field.
        Assert.Equal((60 + 40 + 100) * 20, g.World.BossMagicDamage());
    }

    [Fact]
    public void A_blow_that_lands_within_the_tap_lock_spends_its_charge_and_does_nothing()
    {
        var g = BossWithHealth(3, 60);
        g.World.UseBossMagic();
        g.Seconds(0.45);
        // This tap locks the enemy at 0.45 s, and the blow due at 0.5 s falls inside the lock.
        // Unlike a strike through World.CPU_Click it is refused there, so the tap's 60 is the
        // whole loss.
        g.Tap();
        double afterTap = g.Enemy!.currHealth;
        Assert.Equal(1e9 - 60, afterTap);
        g.Seconds(0.2);
        Assert.Equal(afterTap, g.Enemy.currHealth);
        // The charge went at the cast, from three to two, and a refused blow does not give it
        // back.
        Assert.Equal(2, g.Roster.MagicBomb);
    }

    [Fact]
    public void Without_a_charge_there_is_no_blow_and_the_count_stays_at_zero()
    {
        var g = BossWithHealth(3, 60);
        g.Roster.MagicBomb = 0;
        g.World.UseBossMagic();
        g.Seconds(0.6);
        Assert.Equal(1e9, g.Enemy!.currHealth);
        // The stored count is checked, so a cast without a charge cannot save a number below zero.
        Assert.Equal(0, g.Prefs.GetInt("MagicBomb"));
        Assert.False(g.World.isMagicBossUsed);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(2f, true)]
    [InlineData(1f, false)]
    [InlineData(2f, false)]
    public void The_coin_and_attack_spells_last_sixty_steps_of_their_countdown(float speed, bool coins)
    {
        var g = new GameHarness();
        var w = g.World;
        w.gameSpeed = speed;
        // 60 steps of 0.75 s, shortened by the game speed: 45 s at speed 1 and 22.5 s at speed 2.
        double length = 60 * 0.75 / speed;
        if (coins) w.UseCoinsMagic(); else w.UseAttackMagic();
        // These three read the chosen spell's state anew at each call, so one body checks both
        // spells.
        bool Running() => coins ? w.timer_coinsMagic : w.timer_attackMagic;
        float Coef() => coins ? w.magicCoinsCoef : w.magicAttackCoef;
        float Left() => coins ? w.GetScaleCoinsMagic() : w.GetScaleAttackMagic();

        Assert.True(Running());
        Assert.Equal(1f, Coef());
        g.Seconds(0.55);
        Assert.Equal(2f, Coef());
        // The waits add up from the cast: 0.55 s so far, now half the length, then 0.2 s before
        // the end.
        g.Seconds(length / 2 - 0.55);
        Assert.InRange(Left(), 0.48f, 0.52f);
        g.Seconds(length / 2 - 0.2);
        Assert.True(Running());
        Assert.Equal(2f, Coef());
        // Each wait ends on a frame, so at speed 2 the 60 steps of 0.375 s take up to a frame longer each.
        g.Seconds(speed == 1f ? 0.4 : 0.8);
        // At 60 frames a second 0.375 s is 22.5 frames, so a step takes 23 and the 60 steps run
        // about 0.5 s over. The 0.8 s wait began 0.2 s before the nominal end, which leaves 0.6 s
        // for that.
        Assert.False(Running());
        Assert.Equal(1f, Coef());
        Assert.Empty(coins ? w.coinsMagic : w.attackMagic);
    }

    [Fact]
    public void Recasting_a_running_spell_starts_its_countdown_over_with_one_set_of_auras()
    {
        var g = new GameHarness();
        var w = g.World;
        w.UseCoinsMagic();
        g.Seconds(30);
        Assert.Equal(w.heroes.Length, w.coinsMagic.Count);
        w.UseCoinsMagic();
        g.Seconds(0.6);
        Assert.Equal(w.heroes.Length, w.coinsMagic.Count);
        // A full 45 s from the recast, not the rest of the first cast run twice as fast.
        g.Seconds(44);
        // This is 44.6 s after the recast and 74.6 s after the first cast, so the spell can run
        // here because the countdown began again. The next 0.8 s pass the 45 s mark.
        Assert.True(w.timer_coinsMagic);
        Assert.Equal(2f, w.magicCoinsCoef);
        g.Seconds(0.8);
        Assert.False(w.timer_coinsMagic);
        Assert.Equal(1f, w.magicCoinsCoef);
        Assert.Empty(w.coinsMagic);
        // World's list is already empty; this frame lets the removed auras leave the heroes'
        // children.
        g.Step();
        Assert.All(w.heroes, h => Assert.DoesNotContain(h.transform.children, c => c.gameObject.name == "fx_coinsMaigic" && !c.gameObject.destroyed));
    }

    [Fact]
    public void Every_hero_figure_wears_the_coin_aura_and_a_hidden_one_shows_it_when_hired()
    {
        var g = new GameHarness();
        var w = g.World;
        w.UseCoinsMagic();
        g.Seconds(0.6);
        // Single proves that each figure has exactly one aura. The list must follow the order of
        // heroes, so auras[0] belongs to heroes[0].
        var auras = w.heroes.Select(h => h.transform.children.Single(c => c.gameObject.name == "fx_coinsMaigic").gameObject).ToList();
        Assert.Equal(auras, w.coinsMagic);
        // The auras are hidden because the figures above them are inactive. AddHero shows a
        // figure, and its aura appears with it as a child, without a new cast.
        Assert.All(auras, a => Assert.False(a.activeInHierarchy));
        w.AddHero(w.heroes[0].GetComponent<Hero>()!.id);
        Assert.True(auras[0].activeInHierarchy);
        Assert.False(auras[1].activeInHierarchy);
    }

    [Fact]
    public void A_coin_that_arrives_while_the_coin_spell_runs_pays_double_and_after_it_single()
    {
        var g = new GameHarness();
        var w = g.World;
        double one = w.GetEnemyMoney(false);
        w.UseCoinsMagic();
        g.Seconds(0.6);
        double money = g.Roster.Money;
        g.KillByStrike();
        // 7 s is longer than a coin lies before it collects itself, so both coins are paid: 2
        // coins * 2 * 22 = 88 at level 0.
        g.Seconds(7);
        Assert.Equal(money + 2 * 2 * one, g.Roster.Money, 6);

        g.Seconds(40);
        Assert.False(w.timer_coinsMagic);
        money = g.Roster.Money;
        g.KillByStrike();
        g.Seconds(7);
        Assert.Equal(money + 2 * one, g.Roster.Money, 6);
    }

    [Fact]
    public void Coins_of_an_enemy_killed_just_before_the_coin_spell_ends_pay_single_when_they_arrive_after_it()
    {
        var g = new GameHarness();
        var w = g.World;
        double one = w.GetEnemyMoney(false);
        w.UseCoinsMagic();
        // Half a second before the end the coefficient is still 2 at the kill, but payment uses
        // its value when a coin arrives, so the two coins pay 22 each.
        g.Seconds(44.5);
        Assert.Equal(2f, w.magicCoinsCoef);
        double money = g.Roster.Money;
        // The coins lie 4 to 5.5 s before they collect themselves; the spell ends meanwhile.
        g.KillByStrike();
        g.Seconds(7);
        Assert.False(w.timer_coinsMagic);
        Assert.Equal(money + 2 * one, g.Roster.Money, 6);
    }

    [Fact]
    public void The_attack_aura_stands_on_the_enemy_grown_with_the_party_and_doubles_taps()
    {
        var g = new GameHarness();
        var w = g.World;
        foreach (var id in new[] { "1", "2", "3" })
        {
            g.Roster.SetHired(id, true);
            w.AddHero(id);
        }
        w.UseAttackMagic();
        g.Seconds(0.6);
        var aura = Assert.Single(w.attackMagic);
        Assert.Equal(w.currentEnemy!.transform.position, aura.transform.position);
        // The aura grows by 3.25 percent for each hired hero: 1 + 0.0325 * 3 = 1.0975 here, the
        // same along X and Z.
        Assert.Equal(1f + 0.0325f * 3, aura.transform.localScale.X, 5);
        Assert.Equal(aura.transform.localScale.X, aura.transform.localScale.Z);

        double before = g.Enemy!.currHealth;
        g.Tap();
        Assert.Equal(2 * g.Roster.GetPower("click"), before - g.Enemy.currHealth);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_casts_auras_are_the_first_casts_objects_shown_as_fresh_ones(bool coins)
    {
        var g = new GameHarness();
        var w = g.World;
        List<GameObject> Auras() => coins ? w.coinsMagic : w.attackMagic;
        void Cast()
        {
            if (coins) w.UseCoinsMagic(); else w.UseAttackMagic();
            g.Seconds(0.6);
        }
        static List<Billboard> Parts(GameObject root)
        {
            // Inactive parts are included, since a part left hidden by an earlier use is one of
            // the faults to be caught.
            var list = new List<Billboard>();
            root.GetComponentsInChildren(list, includeInactive: true);
            return list;
        }
        static string Describe(GameObject root)
        {
            var lines = new List<string> { $"{root.name} under {root.transform.parent?.gameObject.name} {root.activeSelf} {root.transform.localPosition}" };
            foreach (var b in Parts(root))
                lines.Add($"{b.gameObject.name} {b.gameObject.activeSelf} {b.transform.localPosition} {b.sprite?.id} {b.size} {b.order} {b.tint}");
            return string.Join("\n", lines);
        }

        Cast();
        // Copied, because removing the spell empties World's own list. The descriptions are made
        // into a list too: left lazy, they would be read after the marks below and describe the
        // changed objects.
        var first = Auras().ToList();
        var fresh = first.Select(Describe).ToList();
        Assert.NotEmpty(first);
        // A life leaves marks: moved, hidden and tinted parts.
        foreach (var a in first)
            foreach (var b in Parts(a))
            {
                // Position, tint and visibility all have to be put back on reuse; a part that kept
                // any of these marks would differ from its first description.
                b.transform.localPosition += new System.Numerics.Vector3(1, 2, 3);
                b.tint = Color.white.WithAlpha(0.1f);
                b.gameObject.SetActive(false);
            }
        if (coins) w.DestroyCoinsMagic(); else w.DestroyAttackMagic();
        g.Step();

        Cast();
        var second = Auras().ToList();
        Assert.Equal(first.Count, second.Count);
        // The second cast must hand out the same objects, but it may give them to other heroes, so
        // the descriptions are sorted before they are compared.
        Assert.All(second, a => Assert.Contains(a, first));
        Assert.Equal(fresh.Order(), second.Select(Describe).Order());
    }
}
