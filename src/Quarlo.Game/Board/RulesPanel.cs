using System.Collections;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Board;

/// <summary>
/// A hint panel that brings itself in and out as <see cref="enter"/> asks: in after a wait,
/// with its sound; out at once, its object switched off after a wait. The animator on the same
/// object shows the panel while its "enter" parameter is true.
/// </summary>
public sealed class RulesPanel : Behaviour
{
    /// <summary>The animator parameter that shows the panel.</summary>
    public const string EnterParameter = "enter";

    /// <summary>Seconds of game time before a panel comes in, and before a panel gone out is switched off.</summary>
    public const double Delay = 2.0;

    // A wait holds no state of its own: one serves every entry and exit.
    private static readonly WaitSeconds DelayWait = new(Delay);

    /// <summary>Requested state: true while the panel should be in.</summary>
    public bool enter;

    private bool corroutineEnter;
    private bool corroutineExit;

    /// <summary>Played when the panel has come in.</summary>
    public AudioClip? enterClip;

    private AudioSource audio = null!;

    protected override void OnStart()
    {
        corroutineExit = true;
        enter = false;
        corroutineEnter = false;
        Object.SetActive(true);
        audio = Object.RequireComponent<AudioSource>();
    }

    protected override void OnUpdate()
    {
        if (enter && !corroutineEnter)
        {
            audio.Clip = enterClip;

            // The latest request wins: an exit still waiting would switch the panel off under it.
            StopAllRoutines();
            StartRoutine(Entry());
            corroutineEnter = true;
            corroutineExit = false;
        }

        if (!enter && !corroutineExit)
        {
            audio.Stop();

            // An entry still waiting would bring back, with its sound, a panel asked out.
            StopAllRoutines();
            StartRoutine(Exit());
            corroutineEnter = false;
            corroutineExit = true;
        }
    }

    // Panels come and go with the turns, so their steps are reused rather than made by iterator methods.
    private IEnumerator Entry() => entrySteps.For(this, DelayWait);

    private IEnumerator Exit() => exitSteps.For(this, DelayWait);

    private readonly OneWaitRoutine<RulesPanel, bool> entrySteps = new(
        static _ => false,
        static (panel, _) =>
        {
            panel.Object.RequireComponent<Animator>().SetBool(EnterParameter, true);
            panel.audio.Play();
        });

    private readonly OneWaitRoutine<RulesPanel, bool> exitSteps = new(
        static panel =>
        {
            panel.Object.RequireComponent<Animator>().SetBool(EnterParameter, false);
            return false;
        },
        static (panel, _) => panel.Object.SetActive(false));
}
