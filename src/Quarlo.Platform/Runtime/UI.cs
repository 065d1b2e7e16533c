namespace Quarlo.Platform.Runtime;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Text drawn inside its object's rectangle.</summary>
public sealed class Text : Component
{
    public string Value { get; set; } = "";

    /// <summary>Height of a line in reference pixels (1920×1080 screen).</summary>
    public float FontSize { get; set; } = 32;

    public Color32 Color { get; set; } = Color32.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public bool Bold { get; set; }

    /// <summary>Break lines to fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;
}

public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Ellipse,
}

public enum FillMethod
{
    /// <summary>The fill amount is ignored.</summary>
    None,
    Horizontal,
    Vertical,
    Radial,
}

/// <summary>A sprite, or a plain shape in its colour when there is no sprite.</summary>
public sealed class Image : Component
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Tints the sprite; the colour of the shape without one.</summary>
    public Color32 Color { get; set; } = Color32.White;

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, in reference pixels.</summary>
    public float CornerRadius { get; set; } = 16;

    /// <summary>0 fills the shape; above 0 draws only an outline of this thickness.</summary>
    public float Outline { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>0..1, how much of the image is drawn along <see cref="FillMethod"/>.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>Something the mouse can click, bound to an operation named by text or to an action.</summary>
public sealed class Button : Component
{
    private SceneObject? target;
    private string? operation;
    private Action? action;

    public bool Interactable { get; set; } = true;

    /// <summary>Drawn faded while not interactable.</summary>
    public Color32 DisabledTint { get; set; } = new(160, 160, 160, 200);

    /// <summary>Number of clicks that ran the bound operation (tests read it).</summary>
    public int Clicks { get; private set; }

    public Button Bind(SceneObject targetObject, string operationName)
    {
        target = targetObject;
        operation = operationName;
        return this;
    }

    public Button Bind(Action onClick)
    {
        action = onClick;
        return this;
    }

    public bool CanClick => Interactable && IsActiveAndEnabled;

    /// <summary>Runs the bound operation only while active, enabled and interactable.</summary>
    public bool Click()
    {
        if (!CanClick)
        {
            return false;
        }

        Clicks++;
        action?.Invoke();
        if (target != null && operation != null && !target.IsDestroyed && !target.RunOperation(operation))
        {
            throw new InvalidOperationException($"'{target.Name}' has no operation '{operation}'.");
        }

        return true;
    }
}

/// <summary>Boolean parameters that drive an object's animation.</summary>
public class Animator : Behaviour
{
    // Sized ahead: an object's first parameter is often set mid-game.
    private readonly Dictionary<string, bool> bools = new(4, StringComparer.Ordinal);

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
}

/// <summary>
/// Shows a panel while its parameter is true and hides it when false: slides it in from an
/// offset and fades it, in game time.
/// </summary>
public sealed class PanelAnimator : Animator
{
    private System.Numerics.Vector3 restPosition;
    private bool haveRest;

    public string Parameter { get; set; } = "enter";

    public float Duration { get; set; } = 0.35f;

    /// <summary>Where the panel rests while hidden, relative to where it shows.</summary>
    public System.Numerics.Vector3 HiddenOffset { get; set; } = new(0, -120, 0);

    /// <summary>0 hidden .. 1 shown.</summary>
    public float Shown { get; private set; }

    protected internal override void OnStart()
    {
        restPosition = Object.LocalPosition;
        haveRest = true;
        Apply();
    }

    protected internal override void OnUpdate()
    {
        var target = GetBool(Parameter) ? 1f : 0f;
        var step = Duration <= 0 ? 1f : Engine.DeltaTime / Duration;
        Shown = target > Shown ? Math.Min(target, Shown + step) : Math.Max(target, Shown - step);
        Apply();
    }

    private void Apply()
    {
        if (!haveRest)
        {
            return;
        }

        // Written only when it differs: a position set counts as a move for the trigger contacts.
        var eased = 1f - ((1f - Shown) * (1f - Shown));
        var position = restPosition + (HiddenOffset * (1f - eased));
        if (Object.Opacity != eased)
        {
            Object.Opacity = eased;
        }

        if (Object.LocalPosition != position)
        {
            Object.LocalPosition = position;
        }
    }
}
