// A modal question over the menu: confirm runs the waiting callback, cancel only closes. While it is
// shown its full-screen fade layer catches the pointer so nothing behind it can be pressed.
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.Screens;

public sealed class ConfirmPopUp : Behaviour
{
    /// <summary>The work to do on confirmation; false when it failed and the question stays open.</summary>
    public delegate bool DefaultDelegate();

    public static ConfirmPopUp? Instance;

    public DefaultDelegate? confirmDelegate;
    public Image? fadeLayer;
    public Label? titleLabel, mainLabel;
    public TransitionGroup? mainTransition;

    /// <summary>True between Show and the confirmation or cancel that closes it.</summary>
    public bool IsShown { get; private set; }

    protected override void OnStart()
    {
        Instance = this;
        mainTransition?.JumpToStart();
        Block(false);
        // Hidden, its parts must not catch the pointer either; showing activates it again.
        SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void Show(DefaultDelegate confirm)
    {
        confirmDelegate = confirm;
        mainTransition?.TriggerGroupTransition();
        Block(true);
        IsShown = true;
    }

    public void HitConfirm()
    {
        var confirm = confirmDelegate;
        if (confirm != null && !confirm()) return;
        Close();
    }

    public void HitCancel() => Close();

    void Close()
    {
        confirmDelegate = null;
        mainTransition?.TriggerGroupFadeOut();
        Block(false);
        IsShown = false;
    }

    void Block(bool block)
    {
        if (fadeLayer != null) fadeLayer.RaycastTarget = block;
    }
}
