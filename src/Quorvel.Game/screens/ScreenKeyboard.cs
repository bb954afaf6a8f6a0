using System.Numerics;
using Quorvel.Platform;

namespace Quorvel.Game.Screens;

/// <summary>
/// The keys of a menu screen: Tab and Shift+Tab move between the controls of the top-most open
/// window (in layout order), Enter or Space presses the chosen one (Enter in a text field
/// presses the window's main button), Escape goes back. Keys only press the same controls a
/// click would; a ring is drawn around the chosen one.
/// </summary>
public sealed class ScreenKeyboard : Component
{
    /// <summary>A window of the screen with its own controls; later layers lie above earlier ones.</summary>
    public sealed class Layer
    {
        public required Node panel;
        public Action? back;
        public Button? submit;
        /// <summary>The window answers its keys itself; this keyboard leaves them alone while it is on top.</summary>
        public bool ownKeys;
    }

    public const float RingMargin = 8f;

    public List<Layer> layers = new();
    public Node? focusRing;
    public Component? focused;

    // Keys arrive with a frame; between frames there is nothing to do.
    public override double? NextEventTime => double.PositiveInfinity;

    /// <summary>The top-most layer that is shown.</summary>
    public Layer? TopLayer
    {
        get
        {
            for (var i = layers.Count - 1; i >= 0; i--)
                if (layers[i].panel.ActiveInHierarchy) return layers[i];
            return null;
        }
    }

    /// <summary>The controls of the top-most layer that can be used now, in layout order.</summary>
    public List<Component> Controls()
    {
        var list = new List<Component>();
        if (TopLayer is { } top) Collect(top.panel, top, list);
        return list;
    }

    protected override void Update(float deltaTime)
    {
        var layer = TopLayer;
        if (layer is null || layer.ownKeys)
        {
            ShowRing(null);
            return;
        }
        var controls = Controls();
        if (Engine.FocusedInput is { } typing && controls.Contains(typing)) focused = typing;
        if (focused is not null && !controls.Contains(focused)) focused = null;
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Tab) && controls.Count > 0)
        {
            var at = focused is null ? -1 : controls.IndexOf(focused);
            at = input.ShiftHeld ? (at <= 0 ? controls.Count - 1 : at - 1) : (at + 1) % controls.Count;
            Focus(controls[at]);
        }
        else if (input.GetKeyDown(Key.Enter))
        {
            switch (focused)
            {
                case Button b: b.Click(); break;
                case Toggle t: t.Click(); break;
                default: layer.submit?.Click(); break;
            }
        }
        else if (input.GetKeyDown(Key.Space) && Engine.FocusedInput is null)
        {
            switch (focused)
            {
                case Button b: b.Click(); break;
                case Toggle t: t.Click(); break;
            }
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            focused = null;
            layer.back?.Invoke();
        }
        if (focused is not null && !focused.isActiveAndEnabled) focused = null;
        ShowRing(focused);
    }

    public void Focus(Component control)
    {
        focused = control;
        if (control is InputField field) field.Focus();
        else if (Engine.FocusedInput is not null) Engine.FocusedInput = null;
    }

    private void Collect(Node node, Layer layer, List<Component> list)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        // Another window's controls belong to that window.
        if (node != layer.panel && layers.Any(l => l.panel == node)) return;
        foreach (var c in node.Components)
        {
            if (c.IsDestroyed || !c.enabled) continue;
            var usable = c switch
            {
                Button b => b.interactable,
                Toggle t => t.interactable,
                InputField f => f.interactable,
                _ => false,
            };
            if (usable) list.Add(c);
        }
        foreach (var child in node.Children) Collect(child, layer, list);
    }

    private void ShowRing(Component? control)
    {
        if (focusRing is null) return;
        if (control is null)
        {
            if (focusRing.ActiveSelf) focusRing.SetActive(false);
            return;
        }
        var (min, max) = control.Node.WorldRect;
        if (!focusRing.ActiveSelf) focusRing.SetActive(true);
        focusRing.SetAsLastSibling();
        focusRing.WorldPosition = (min + max) / 2;
        var scale = focusRing.Parent?.WorldScale ?? Vector3.One;
        var size = max - min + new Vector2(2 * RingMargin);
        focusRing.Size = new Vector2(scale.X == 0 ? 0 : size.X / scale.X, scale.Y == 0 ? 0 : size.Y / scale.Y);
    }
}
