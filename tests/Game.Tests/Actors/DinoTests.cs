/*
 * Covers the dinosaur itself: borrowing and returning models, animation, the shadow companion,
 * levels and their collection entries, facing, the health bar and the floating labels. Each test
 * builds its own run, passing in user data or altered balance data where the case needs it.
 * Character ids are 1000 plus the level, so level 3 belongs to 1003. Changes that follow the
 * screen or the clock, such as labels and the bar's trail, need steps before they can be checked.
 */
using System.Numerics;
using Game.Tests.Run;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Content.Models;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;

namespace Game.Tests.Actors;

[Collection("engine")]
public class DinoTests
{
    [Fact]
    public void MissingModelFallsBackToTheFirstDinosaur()
    {
        var h = RunHarness.Create();
        // The short number 99 becomes id 1099. The model keeps that id and gets a pool under it,
        // and only the rig is taken from the first dinosaur.
        var model = h.gp.dinoControl!.BorrowDino(99)!;
        Assert.Equal(1099, model.id);
        Assert.Equal("Brazel1001", model._skeAnim!.rig!.name);
        Assert.True(h.gp.dinoControl.dinoPools.ContainsKey(1099));
        Assert.Equal(2, h.gp.dinoControl.dinoPools[1099].pool.Count);
    }

    [Fact]
    public void ModelsComeBackWithAVariantOfTheStage()
    {
        var h = RunHarness.Create();
        var control = h.gp.dinoControl!;
        h.gp.stage = 0;
        var m = control.BorrowDino(1002)!;
        control.GiveBackDino(m);
        // The variant is chosen when a model is given back, so the palette is read after the
        // return.
        Assert.Equal(0, m._skeAnim!.paletteIndex);
        h.gp.stage = 7;
        var seen = new HashSet<int>();
        // Repeats until all three variants should have shown. If the draw is even, the chance that
        // 60 draws miss one is below one in a billion.
        for (int i = 0; i < 60; i++)
        {
            var x = control.BorrowDino(1002)!;
            control.GiveBackDino(x);
            seen.Add(x._skeAnim!.paletteIndex);
        }
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, seen);
    }

    [Fact]
    public void SameAnimationIsNotRestartedUntilCleared()
    {
        var h = RunHarness.Create();
        var me = h.me;
        me.PlayAnimRun();
        h.b.StepSeconds(0.3f);
        var rr = me.subCharactor!._skeAnim!;
        float t = rr.clipTime;
        Assert.True(t > 0);
        me.PlayAnimRun();
        // Asking for the running clip again must leave its time alone, or a call on every frame
        // would freeze the animation at its start.
        Assert.Equal(t, rr.clipTime);
        // Forgets the current clip, so the same request now starts it from 0. A different clip
        // such as Die needs no clearing.
        me.AnimClear();
        me.PlayAnimRun();
        Assert.Equal(0f, rr.clipTime);
        me.PlayAnimDie();
        Assert.Equal("Die", rr.currentClip);
    }

    [Fact]
    public void ShadowCompanionShowsFromIdTwoInItsOwnShapeAndColourAndAMissingLookIsSkipped()
    {
        var h = RunHarness.Create();
        var me = h.me;
        // Ids 1 and 0 both hide the companion.
        me.LoadShadow(1);
        Assert.False(me.goShadowSkeleton!.gameObject.activeSelf);
        me.LoadShadow(0);
        Assert.False(me.goShadowSkeleton.gameObject.activeSelf);
        foreach (int id in new[] { 2, 3, 10 })
        {
            me.LoadShadow(id);
            Assert.True(me.goShadowSkeleton.gameObject.activeSelf, $"shadow {id}");
            // Looks are found at id - 1, so id 2 uses index 1 and id 10 uses index 9.
            Assert.Same(DinoModels.RigOf(ShadowLooks.All[id - 1].species), me.goShadowSkeleton.rig);
            Assert.Equal(ShadowLooks.TintOf(id), me.goShadowSkeleton.tint);
        }
        Assert.NotEqual(ShadowLooks.TintOf(3), ShadowLooks.TintOf(4)); // each has its own colour
        // Id 11 has no look: the companion, still visible from id 10, must be hidden rather than
        // keep the old shape.
        me.LoadShadow(11);
        Assert.False(me.goShadowSkeleton.gameObject.activeSelf);
    }

    [Fact]
    public void LevelWithoutACharacterRowOrShadowLevelsUpAnyway()
    {
        var user = new UserData { shadow = 9 };
        // Removes the row that level 4 needs. The level and its label must still advance with some
        // model shown, no collection entry is made, and the balance check names the gap.
        var h = RunHarness.Create(user: user, tweak: d => d.dataChars.RemoveAll(c => c.id == 1004));
        h.Quiet();
        h.gp.LevelUp(4);
        Assert.Equal(4, h.me.level);
        Assert.Equal("Lv.4", h.me.txtLevel!.text);
        Assert.NotNull(h.me.subCharactor);
        Assert.Null(user.GetUserSkinById(1004));
        Assert.Contains(BalanceCheck.Problems(h.gp._data), p => p.Contains("1004"));
    }

    [Fact]
    public void ReachingALevelEntersItsDinosaurInTheCollectionOnce()
    {
        var user = new UserData();
        var h = RunHarness.Create(user: user);
        h.gp.LevelUp(3);
        var skin = user.GetUserSkinById(1003)!;
        Assert.Equal(10, skin.percent);
        // Starting again at level 3 reaches the same dinosaur a second time, and the percentage
        // must stay at 10.
        h.gp.StartGame(3);
        Assert.Equal(10, user.GetUserSkinById(1003)!.percent);
    }

    [Fact]
    public void UnlockedCharactersRaiseTheExperienceGain()
    {
        var user = new UserData();
        // The skin is added before the run is created, because the bonus is checked straight
        // afterwards.
        user.skins!.Add(new UserSkin { id = 1001, percent = 100, level = 3 });
        var h = RunHarness.Create(user: user);
        // Character 1001: 2 % at level 1, +1 per level: 4 % at level 3.
        Assert.Equal(0.04f, h.gp.expBonusAll, 4);
        double before = h.gp.expCollected;
        h.gp.ExpAdd(100);
        // 100 points with the 4 % bonus give 104.
        Assert.Equal(104, h.gp.expCollected - before, 3);
    }

    [Fact]
    public void FacingTurnsWithTheMoveAndStaysOnAStraightUpMove()
    {
        var h = RunHarness.Create();
        var me = h.me;
        me.SetPosition(new Vector3(-1, 0, 0));
        Assert.True(me.isLeft);
        Assert.Equal(-1f, me.goCharContent!.localScale.X);
        // Only Z changes here, so there is no sideways direction and the old facing stays.
        me.SetPosition(new Vector3(-1, 0, 3));
        Assert.True(me.isLeft);
        me.SetPosition(new Vector3(2, 0, 3));
        Assert.False(me.isLeft);
        Assert.Equal(1f, me.goCharContent.localScale.X);
    }

    /// <summary>
    /// At full health the bar is filled in colour 2 over colour 1. Below that the front is empty
    /// and the background shows the remaining hearts in colour hp - 1: 2 hearts show colour 1, and
    /// 0 hearts show the empty colour, written here as -1.
    /// </summary>
    [Theory]
    [InlineData(3, 1f, 2, 1)]
    [InlineData(2, 0f, 2, 1)]
    [InlineData(1, 0f, 1, 0)]
    [InlineData(0, 0f, 0, -1)]
    public void HealthBarShowsOneColourPerHeart(int hp, float fill, int barColour, int bgColour)
    {
        var h = RunHarness.Create();
        var bar = h.me.uiHPBar!;
        bar.SetHpMax(3);
        bar.UpdateHpBar(hp);
        Assert.Equal(fill, bar.imgHPBar!.fillAmount, 4);
        Assert.Equal(bar.colorHPs[barColour], bar.imgHPBar.color);
        Assert.Equal(bgColour < 0 ? bar.colorHPNone : bar.colorHPs[bgColour], bar.imgHPBarBg!.color);
    }

    [Fact]
    public void HealthBarTrailDrainsAfterALoss()
    {
        var h = RunHarness.Create();
        h.Quiet();
        var bar = h.me.uiHPBar!;
        h.me.Attacked(1);
        // The trail still shows the old health right after the hit, then drains over about two
        // seconds: half is left after one, and it is switched off by 2.2.
        Assert.Equal(1f, bar.imgHPBarEffect!.fillAmount);
        Assert.True(bar.imgHPBarEffect.active);
        h.b.StepSeconds(1f);
        Assert.InRange(bar.imgHPBarEffect.fillAmount, 0.45f, 0.55f);
        h.b.StepSeconds(1.2f);
        Assert.False(bar.imgHPBarEffect.active);
    }

    [Fact]
    public void LabelsFollowTheirDinosaurOnTheScreen()
    {
        var h = RunHarness.Create();
        h.me.SetPosition(new Vector3(2, 0, 2));
        // The label is placed during a step, so it trails a move until the next frame.
        h.b.Step();
        var anchor = h.me.goLevel!.GetComponent<UIWorldAnchor>()!;
        var s = Camera.main!.WorldToScreenPoint(h.me.goLevel.transform.position);
        Assert.Equal(UIEventSystem.ScreenToCanvas(new Vector2(s.X, s.Y)), anchor.element.anchoredPosition);
        Assert.True(anchor.element.activeInHierarchy);
        // Ending the game hides the label and gives up the model.
        h.me.EndGame();
        Assert.False(anchor.element.active);
        Assert.Null(h.me.subCharactor);
    }
}
