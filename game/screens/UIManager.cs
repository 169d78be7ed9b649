// Knows which in-game screen is open: Escape, Q and C open and close the inventory, the crafting grid and the
// options; while a screen is open the player's look and block clicks are off and the cursor is free. Holds
// the cross-hair, the underwater tint and the loading cover that other parts fade.
using Cubeholm.Framework;
using Cubeholm.Gameplay;
using Cubeholm.Platform;

namespace Cubeholm.Screens;

public sealed class UIManager : Behaviour, IScreenStates
{
    public enum State { None = 0, Inventory = 1, Crafting = 2, ChestInventory = 3, Smelting = 4, Options = 5 }

    public static UIManager? Instance { get; private set; }

    /// <summary>The on-screen controls of touch devices; none on the desktop.</summary>
    public SceneObject? touchControlsRoot;
    public State state = State.None;
    public Fadework? crossHair;
    public Fadework? waterOverlay;
    public Fadework? loadingWorldOverlay;
    public bool openingCrafting;
    public int toAd;
    bool closing;

    public IScreenPanel? playerScreen;
    public IScreenPanel? inventoryScreen;
    public CraftingPanel? craftingScreen;
    public IScreenPanel? furnaceScreen;
    public IScreenPanel? chestScreen;
    public OptionsScreen? optionsScreen;

    protected override void OnStart()
    {
        Instance = this;
        OptionsScreen.States = this;
        if (waterOverlay != null)
        {
            waterOverlay.JumpToStart();
            waterOverlay.Stop();
        }
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
        if (OptionsScreen.States == this) OptionsScreen.States = null;
        BlockEvents.clickingDisabled = false;
    }

    protected override void OnFrame()
    {
        var player = Player.Instance;
        if (player == null || !player.Enabled) return;
        if (Input.GetKeyDown(Key.Escape)) CloseGUI();
        if (Input.GetKeyDown(Key.Q)) InventoryKey();
        else if (Input.GetKeyDown(Key.C)) CraftingKey();
    }

    void InventoryKey()
    {
        if (++toAd >= 3)
        {
            MyAds.ShowAdvert();
            toAd = 0;
        }
        switch (state)
        {
            case State.None:
                OpenGUI(State.Inventory);
                SetTouchControls(false);
                break;
            case State.Inventory:
            case State.Crafting:
                CloseGUI();
                SetTouchControls(true);
                break;
            case State.Smelting:
                // The smelting period in progress starts again, as the furnace's window closes.
                Items.FurnaceManager.Instance?.CloseGUI();
                CloseGUI();
                break;
            case State.ChestInventory:
                CloseGUI();
                break;
            default:
                CloseGUI();
                OpenGUI(State.Inventory);
                SetTouchControls(false);
                break;
        }
    }

    void CraftingKey()
    {
        if (state == State.Crafting)
        {
            CloseGUI();
            return;
        }
        CloseScreens();
        openingCrafting = true;
        OpenGUI(State.Crafting);
        SetTouchControls(false);
    }

    public void OpenGUI(State newState)
    {
        state = newState;
        Input.CursorLocked = false;
        BlockEvents.clickingDisabled = true;
        if (newState == State.Inventory) playerScreen?.Show();
        else if (newState == State.Crafting) craftingScreen?.Show(!openingCrafting);
        if (newState != State.Options) inventoryScreen?.Show();
        Player.Instance?.DisableEnableCamera(false);
        crossHair?.TriggerFadeOut();
    }

    /// <summary>The options screen opened (it tells the state machine itself).</summary>
    public void OpenOptions() => OpenGUI(State.Options);

    /// <summary>Closes every screen and returns to play; with no screen open, toggles the options instead.</summary>
    public void CloseGUI()
    {
        openingCrafting = false;
        if (closing) return;
        if (state == State.None)
        {
            optionsScreen?.Open();
            return;
        }
        // The options screen tells the state machine when it hides, which lands here again.
        closing = true;
        try { CloseScreens(); }
        finally { closing = false; }
        Player.Instance?.DisableEnableCamera(true);
        BlockEvents.clickingDisabled = false;
        state = State.None;
        Input.CursorLocked = true;
        crossHair?.TriggerTransition();
    }

    void CloseScreens()
    {
        Input.CursorLocked = true;
        SetTouchControls(true);
        inventoryScreen?.Hide();
        craftingScreen?.Hide();
        playerScreen?.Hide();
        furnaceScreen?.Hide();
        chestScreen?.Hide();
        optionsScreen?.Hide();
    }

    void SetTouchControls(bool shown)
    {
        if (touchControlsRoot != null && !touchControlsRoot.IsDestroyed) touchControlsRoot.SetActive(shown);
    }
}
