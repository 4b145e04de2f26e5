/*
 * Plays short rounds on the real scene without a window and checks hearts, score, growth and the
 * game-over layer. Each test gets its backend and round from StartRound, places fish by hand or
 * lets time pass, and steps the backend before it asserts. The engine loop, resources, scene list
 * and data path are static, so StartRound resets or replaces them, and the assembly runs its tests
 * one at a time.
 */
using System.Numerics;
using Mox.Engine;
using Mox.Engine.Headless;
using Mox.Engine.Hosting;
using Mox.Sdk.UI;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace ReefRush.Tests;

/// <summary>The round's rules on the real scene, headless: eating, getting hurt, the end and the extra life.</summary>
public class RoundTests
{
    static (HeadlessBackend backend, ReefRound round) StartRound()
    {
        EngineLoop.ResetAll();
        Resources.Clear();
        Log.Quiet = true;
        Faults.rethrow = true;
        var backend = new HeadlessBackend();
        EngineLoop.Init(backend);
        // A new folder name on every call keeps a test from reading data that an earlier one
        // saved.
        DataPaths.root = Path.Combine(Path.GetTempPath(), "reefrush-tests-" + Guid.NewGuid().ToString("N"));
        ReefContent.Register();
        SceneManager.Register(ReefScene.Name, () => ReefScene.Build(new Options { headless = true }));
        SceneManager.LoadScene(ReefScene.Name);
        backend.Step(2);
        var round = ReefRound.Instance!;
        round.StartRound();
        backend.Step();
        // Only the fish a test places.
        round.spawning = false;
        // Spawning is already off here, so the fish that came during the steps above go and no
        // others replace them.
        round.ClearSchool();
        return (backend, round);
    }

    static Species Kind(string name) => Array.Find(ReefContent.Species, s => s.name == name)!;

    [Fact]
    public void A_smaller_fish_on_the_hero_is_eaten_for_points_and_growth()
    {
        var (backend, round) = StartRound();
        float before = round.heroRadius;
        round.Place(Kind("minnow"), round.heroPosition);
        backend.Step();
        Assert.Equal(1, round.fishEaten);
        Assert.Equal(Kind("minnow").points, round.score);
        Assert.True(round.heroRadius > before);
        Assert.Equal(ReefRound.MaxHearts, round.hearts);
    }

    [Fact]
    public void A_bigger_fish_costs_one_heart_then_spares_the_hero_for_a_moment()
    {
        var (backend, round) = StartRound();
        var shark = round.Place(Kind("reef shark"), round.heroPosition)!;
        backend.Step();
        Assert.Equal(ReefRound.MaxHearts - 1, round.hearts);
        // Puts the shark back on the hero for the second step; otherwise an unchanged heart count
        // could just mean that it had swum away.
        shark.position = round.heroPosition;
        backend.Step();
        Assert.Equal(ReefRound.MaxHearts - 1, round.hearts);
        Assert.Equal(0, round.score);
    }

    [Fact]
    public void The_last_heart_ends_the_round_and_the_extra_life_goes_on_with_one()
    {
        var (backend, round) = StartRound();
        // Every pass has to cost a heart. Without the two-second wait the next shark would meet a
        // hero still being spared, and MaxHearts passes would not end the round.
        for (int hit = 0; hit < ReefRound.MaxHearts; hit++)
        {
            round.Place(Kind("reef shark"), round.heroPosition);
            backend.Step();
            backend.StepSeconds(2f);   // past the moment of grace
        }
        Assert.False(round.playing);
        var over = MoxLayerController.Instance!.GetLayer<LGameOver>();
        Assert.NotNull(over);
        Assert.True(over!.extraLife.active);
        round.Revive();
        backend.Step();
        Assert.True(round.playing);
        Assert.Equal(1, round.hearts);
    }

    [Fact]
    public void When_the_minute_is_up_the_round_ends_without_an_extra_life()
    {
        var (backend, round) = StartRound();
        // One second past the limit. No fish has been placed, so time, not lost hearts, ends the
        // round, and that ending must not offer the extra life.
        backend.StepSeconds(ReefRound.RoundSeconds + 1);
        Assert.False(round.playing);
        var over = MoxLayerController.Instance!.GetLayer<LGameOver>();
        Assert.NotNull(over);
        Assert.False(over!.extraLife.active);
    }
}
