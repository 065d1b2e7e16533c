/*
 * Checks the board's three rule hints on the real game screen, from the stage set on the scene to
 * the animator, object and sound of each panel. A test builds a Hints, which starts a two-phone
 * game at a chosen stage, then alters the press count or the pause flag and steps the clock.
 * Expect compares the three panels with the wanted state after each change. A request and its
 * effect are checked apart: a panel is asked in at once, but its animator and sound follow after
 * RulesPanel.Delay.
 */
using Quarlo.Game.Board;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Tests.Board;

/// <summary>The three hint panels of the real game screen, driven by the roll presses.</summary>
public sealed class PanelsHintTests
{
    /// <summary>
    /// Walks through the stages 0, 1 and 2, which are reached at 0, 3 and 6 presses. The sound
    /// counts add up over the test, so a hint that sounded twice would show as 2.
    /// </summary>
    [Fact]
    public void Each_hint_comes_in_after_its_wait_with_its_sound_and_sends_the_earlier_one_out()
    {
        var hints = new Hints(stage: 0);
        hints.Rig.Step();
        hints.Expect(asked: 0, shown: [false, false, false], active: [true, true, true], plays: [0, 0, 0]);

        // Stopping 0.1 s short of the delay and then stepping that last 0.1 s pins the moment of
        // entry from both sides.
        hints.Rig.Host.StepSeconds(RulesPanel.Delay - 0.1);
        hints.Expect(asked: 0, shown: [false, false, false], active: [true, true, true], plays: [0, 0, 0]);
        hints.Rig.Host.StepSeconds(0.1);
        hints.Expect(asked: 0, shown: [true, false, false], active: [true, true, true], plays: [1, 0, 0]);
        hints.Rig.Host.StepSeconds(0.5);
        Assert.Equal(1f, hints.Panel(0).RequireComponent<PanelAnimator>().Shown);

        // The third press moves the request on and sends hint 1 out in the same frame. Its object
        // is still on then, and is found switched off once hint 2 has come in.
        hints.Rig.Game.numberOfTurnsComplete = 3;
        hints.Rig.Step();
        hints.Expect(asked: 1, shown: [false, false, false], active: [true, true, true], plays: [1, 0, 0]);
        hints.Rig.Host.StepSeconds(RulesPanel.Delay);
        hints.Expect(asked: 1, shown: [false, true, false], active: [false, true, true], plays: [1, 1, 0]);

        hints.Rig.Game.numberOfTurnsComplete = 6;
        hints.Rig.Host.StepSeconds(RulesPanel.Delay + 0.1);
        hints.Expect(asked: 2, shown: [false, false, true], active: [false, false, true], plays: [1, 1, 1]);
        Assert.Equal(2, hints.Rig.Game.rulesAnimationState);

        // The last hint stays for the rest of the game.
        hints.Rig.Game.numberOfTurnsComplete = 40;
        hints.Rig.Host.StepSeconds(10);
        hints.Expect(asked: 2, shown: [false, false, true], active: [false, false, true], plays: [1, 1, 1]);
    }

    /// <summary>
    /// Hint 1 is asked in but gets one second of its wait before the third press replaces it.
    /// </summary>
    [Fact]
    public void A_hint_sent_out_before_it_came_in_never_shows_nor_sounds()
    {
        var hints = new Hints(stage: 0);
        hints.Rig.Step();
        hints.Rig.Host.StepSeconds(1);
        hints.Rig.Game.numberOfTurnsComplete = 3;
        // The flag gathers hint 1's state frame by frame, because a check after the loop alone
        // would miss a hint that came in briefly and left again.
        var firstEverShown = false;
        for (var frame = 0; frame < 200; frame++)
        {
            hints.Rig.Step();
            firstEverShown |= hints.Animator(0).GetBool(RulesPanel.EnterParameter);
        }

        Assert.False(firstEverShown);
        hints.Expect(asked: 1, shown: [false, true, false], active: [false, true, true], plays: [0, 1, 0]);
    }

    /// <summary>
    /// The stage follows the press count even during a pause, while the wait runs on game time.
    /// Five paused seconds therefore bring nothing in, and hint 2 still needs its full delay
    /// afterwards. Hint 1 was replaced during its wait, so its sound count stays 0.
    /// </summary>
    [Fact]
    public void The_waits_stand_still_while_paused_and_the_stage_still_moves()
    {
        var hints = new Hints(stage: 0);
        hints.Rig.Step();
        hints.Rig.Game.pausedByMaster = true;
        hints.Rig.Game.numberOfTurnsComplete = 3;
        hints.Rig.Host.StepSeconds(5);
        hints.Expect(asked: 1, shown: [false, false, false], active: [true, true, true], plays: [0, 0, 0]);

        // The test sets the pause flag directly, so it puts back both the flag and the time scale
        // before it expects the wait to run.
        hints.Rig.Game.pausedByMaster = false;
        hints.Rig.Engine.TimeScale = 1;
        hints.Rig.Host.StepSeconds(RulesPanel.Delay + 0.1);
        hints.Expect(asked: 1, shown: [false, true, false], active: [false, true, true], plays: [0, 1, 0]);
    }

    /// <summary>
    /// Six presses move stage 1 on to 2, but leave 5 and -1 as they are, so an unknown stage is not
    /// pulled into the sequence.
    /// </summary>
    [Theory]
    // stage given on the scene, roll presses, hint asked in (−1: none)
    [InlineData(1, 0, 1)]
    [InlineData(2, 0, 2)]
    [InlineData(1, 6, 2)]
    [InlineData(5, 6, -1)]
    [InlineData(-1, 6, -1)]
    public void The_stage_of_the_scene_decides_the_first_hint_and_an_unknown_stage_shows_none(int stage, int presses, int asked)
    {
        var hints = new Hints(stage);
        // The presses are in place before the first frame. In the row 1, 6 the game thus goes
        // straight to hint 3, and hint 2's object stays on because it was not asked in first.
        hints.Rig.Game.numberOfTurnsComplete = presses;
        hints.Rig.Host.StepSeconds(RulesPanel.Delay + 0.1);

        Assert.Equal(asked < 0 ? stage : asked, hints.Rig.Game.rulesAnimationState);
        hints.Expect(
            asked,
            shown: [asked == 0, asked == 1, asked == 2],
            active: [true, true, true],
            plays: [asked == 0 ? 1 : 0, asked == 1 ? 1 : 0, asked == 2 ? 1 : 0]);
    }

    /// <summary>A two-phone game on the real screen with the given starting hint stage.</summary>
    private sealed class Hints
    {
        /// <summary>
        /// The stage has to be written to the composed scene before its roots join the screen, so
        /// that the manager starts with it.
        /// </summary>
        public Hints(int stage) => Rig = new BoardRig(colours: 2, phones: 2, gameScreen: contents =>
        {
            var scene = GameScreen.Compose();
            scene.Manager.rulesAnimationState = stage;
            foreach (var root in scene.Roots)
            {
                contents.Add(root);
            }
        });

        public BoardRig Rig { get; }

        public SceneObject Panel(int i) => Rig.Game.RulesPanelOf(i);

        public Animator Animator(int i) => Panel(i).RequireComponent<Animator>();

        /// <summary>The hint asked in (−1 none), which animators show, which objects are on, and each panel's sound count.</summary>
        public void Expect(int asked, bool[] shown, bool[] active, int[] plays)
        {
            for (var i = 0; i < 3; i++)
            {
                var panel = Panel(i);
                // With asked at -1 no index matches, so this then demands that none of the three
                // panels is asked in.
                Assert.True((i == asked) == panel.RequireComponent<RulesPanel>().enter, $"hint {i + 1} asked in");
                Assert.True(shown[i] == Animator(i).GetBool(RulesPanel.EnterParameter), $"hint {i + 1} shown");
                Assert.True(active[i] == panel.ActiveSelf, $"hint {i + 1} active");
                Assert.Equal(plays[i], panel.RequireComponent<AudioSource>().PlayCount);
            }
        }
    }
}
