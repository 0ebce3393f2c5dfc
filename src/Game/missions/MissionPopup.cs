/*
 * Runs the full-screen dialog in which a mission is told and its items and rewards change hands.
 * Init must come first, because it records where the bars rest; show then covers the screen, hides
 * the map and lets updateScreen lay out the current step. Taps reach Advance and the button
 * reaches onNext; both move the mission's CurrentStep, which stores the progress, and updateScreen
 * draws the next step or closes the dialog. Close covers the screen again, brings the map back and
 * only then runs the stored callback. TextReveal types out the spoken line by itself, from the
 * text it finds in its target.
 */
using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.MissionsAndAdvisor;

/// <summary>
/// The full-screen mission dialog: the quest character speaks the current step, and the player taps
/// through text, gives an asked-for item, or takes the reward. The callback it was opened with runs
/// exactly once, however the dialog closes.
/// </summary>
public sealed class MissionPopup : Component
{
    public const string PANEL_ID = "MissionPopup";
    /// <summary>
    /// How far the top bar moves up and the bottom bar moves down from their resting places to be
    /// hidden.
    /// </summary>
    public const float TOP_HIDDEN = 80f, BOTTOM_HIDDEN = 230f;
    /// <summary>
    /// Seconds that must pass after a step was advanced or the button pressed before a tap counts,
    /// so one quick double tap does not skip a line.
    /// </summary>
    public const float TAP_DELAY = 1f;
    /// <summary>How far the land's strip behind the dialog is zoomed in.</summary>
    public const float ZOOM = 1.6f;

    private static MissionPopup? _instance;
    public static MissionPopup? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }

    public Button? next, details, closeButton;
    public Text? nextButtonText, characterName, missionTitle, missionProgress, text;
    public DisplayObject? missionProgressHolder;
    public RewardController? RewardHolderController;
    public DisplayObject? TapToContinue, Banner, top, bottom, content;
    public Image? backdrop;
    public MissionCharacterController? MissionCharacterController;
    public TextReveal? text_textReveal;

    public Mission? _mission;
    public Action? _callback;
    public bool _hasItem;
    /// <summary>
    /// _item is emptied once the item is given, while _itemForDetails keeps the id for the details
    /// button. _reward is filled only while a reward step is shown.
    /// </summary>
    public string _item = "", _itemForDetails = "", _reward = "";
    public float _timeSinceLastTouch;
    public bool IsOpen { get; private set; }
    /// <summary>
    /// True from the call of Close until its covered part has run. IsOpen stays true during that
    /// time, so input checks need both flags.
    /// </summary>
    private bool _closing;
    private float _topRest, _bottomRest;
    private Tween? _bars;

    protected override void OnDestroy()
    {
        if (_instance == this) Inst = null;
        _bars?.Kill();
    }

    public void Init()
    {
        Inst = this;
        content?.SetActive(false);
        // The resting places must be read before ParkBars moves the bars. Calling this again while
        // they are parked would record the hidden places as the resting ones.
        if (top != null) _topRest = RectTransform.Of(top).anchoredPosition.Y;
        if (bottom != null) _bottomRest = RectTransform.Of(bottom).anchoredPosition.Y;
        ParkBars();
        RewardHolderController?.displayObject.SetActive(false);
        MissionCharacterController?.Hide();
    }

    private void ParkBars()
    {
        if (top != null) SetY(top, _topRest + TOP_HIDDEN);
        if (bottom != null) SetY(bottom, _bottomRest - BOTTOM_HIDDEN);
    }

    private static void SetY(DisplayObject a_obj, float a_y)
    {
        var rt = RectTransform.Of(a_obj);
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, a_y);
    }

    private Tween SlideBars(float a_topY, float a_bottomY, Ease a_ease)
    {
        // Stops the slide in progress and starts from where the bars are now, so opening during a
        // close does not make them jump. Both bars must be set here.
        _bars?.Kill();
        var trt = RectTransform.Of(top!);
        var brt = RectTransform.Of(bottom!);
        float t0 = trt.anchoredPosition.Y, b0 = brt.anchoredPosition.Y;
        _bars = Tween.Value(0f, 1f, 0.5f, f =>
        {
            trt.anchoredPosition = new Vector2(trt.anchoredPosition.X, t0 + (a_topY - t0) * f);
            brt.anchoredPosition = new Vector2(brt.anchoredPosition.X, b0 + (a_bottomY - b0) * f);
        }).SetEase(a_ease).SetTarget(this);
        return _bars;
    }

    /// <summary>Opens the dialog on the mission's current step; the callback runs once when it closes.</summary>
    public void show(Mission a_mission, Action? a_callback)
    {
        if (IsOpen && !_closing)
        {
            // a second mission over an open one: the first one's follow-up still runs once
            RunCallback();
        }
        // Stored only after the earlier callback has run, since RunCallback takes whatever this
        // field holds.
        _callback = a_callback;
        _closing = false;
        IsOpen = true;
        content?.SetActive(true);
        RewardHolderController?.displayObject.SetActive(false);
        _mission = a_mission;
        // The setter also stores the step, so test mode resets the saved progress of the mission.
        if (MissionQueueController.TestMode) a_mission.CurrentStep = 0;
        UpdateProgress();

        // Each way out has to report PanelIsClosed with the same id; Close does so, and so does
        // the quest branch of onNext.
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
        // Blanks the texts and buttons so that nothing of the previous mission is seen while the
        // new step waits for the cover.
        if (missionTitle != null) missionTitle.text = "";
        if (characterName != null) characterName.text = "";
        if (text != null) text.text = "";
        TapToContinue?.SetActive(false);
        next?.displayObject.SetActive(false);
        details?.displayObject.SetActive(false);
        closeButton?.displayObject.SetActive(false);
        // onNext switches the button off when it closes the dialog, so it has to be switched on
        // again here.
        if (next != null) next.interactable = true;

        SlideBars(_topRest, _bottomRest, Ease.OutSine);
        void Covered()
        {
            // By the time the transition calls back, the dialog may be gone or another mission
            // shown, and then this opening must not draw.
            if (destroyed || _mission != a_mission) return;
            MissionNeeds.Map.SetMapVisible(false);
            BuildBackdrop();
            updateScreen();
            CameraTransition.Inst?.TransitionOut();
        }
        if (CameraTransition.Inst is { } ct) ct.TransitionIn(Covered);
        else Covered();
    }

    private void BuildBackdrop()
    {
        if (backdrop == null) return;
        var strip = MissionNeeds.Map.CurrentStripSprite;
        backdrop.sprite = strip;
        backdrop.color = strip != null ? Color.white : new Color(0.32f, 0.42f, 0.30f);
        if (strip == null) return;
        // the strip is taller than the screen: show the part the land's text names, zoomed in
        var pos = Translations.translate("land_" + Storage.CurrentLand + "_quest_map_pos", null, true);
        // A text that is not a number gives 2.3, which moves the strip down by 2.3 * 100 * 1.6 =
        // 368. The invariant culture keeps the point as decimal sign on any device.
        float h = float.TryParse(pos, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 2.3f;
        var rt = RectTransform.Of(backdrop.displayObject);
        // The lower bound of 1 avoids a division by zero. A strip of 1000 by 3000 has aspect 3 and
        // is drawn 1728 wide and 5184 high.
        float aspect = strip.rect.height / MathF.Max(1f, strip.rect.width);
        // zoomed in enough to feel like standing in the land, not so far that its paths turn to blur
        float width = 1080f * ZOOM;
        rt.sizeDelta = new Vector2(width, width * aspect);
        rt.anchoredPosition = new Vector2(0, -h * 100f * ZOOM);
    }

    public void UpdateProgress()
    {
        if (_mission == null || missionProgress == null) return;
        int done, all;
        // The daily and egg quests count steps, leaving out the last one: with 5 steps and the
        // third showing, this reads 2/4. Other missions count the items given, and the counter is
        // hidden when they ask for none.
        if (_mission.id is Mission.DAILY_MISSION_ID or Mission.EGG_MISSION_ID)
        {
            done = _mission.CurrentStep;
            all = _mission.MissionSteps.Count - 1;
        }
        else
        {
            done = _mission.CompletedItems().Count;
            all = _mission.AllItems().Count;
        }
        missionProgress.text = done + "/" + all;
        missionProgressHolder?.SetActive(all != 0);
    }

    /// <summary>Shows the current step.</summary>
    public void updateScreen()
    {
        var m = _mission;
        if (m == null) return;
        Log.Info("Mission: " + m.Title + "(" + (m.CurrentStep + 1) + "/" + m.MissionSteps.Count + ")");
        // A finished mission has no step to draw, so moving past the last step is what ends the
        // dialog.
        if (m.CurrentStep >= m.MissionSteps.Count) { Close(); return; }
        UpdateProgress();
        var step = m.MissionSteps[m.CurrentStep];
        if (step.isEmpty)
        {
            // an empty line ends this sitting; the next opening goes on past it
            m.CurrentStep += 1;
            Close();
            return;
        }
        if (missionTitle != null) missionTitle.text = m.Title;
        if (characterName != null) characterName.text = step.character;
        if (text != null)
        {
            text.text = step.text;
            text_textReveal?.Play();
        }
        // Cleared for each step, because onNext chooses between giving and taking by these two
        // fields.
        _hasItem = false;
        _reward = "";
        bool quest = m.id is Mission.DAILY_MISSION_ID or Mission.EGG_MISSION_ID;

        // The order of the cases matters: an item request comes before a reward, and a reward
        // before the quest layout, so the reward step of a daily quest offers the reward instead
        // of another portal.
        if (step.AsksForItem)
        {
            _itemForDetails = _item = step.item_id;
            // Without the item the give button stays hidden and the details button takes its
            // place; test mode acts as if the item were there.
            _hasItem = Storage.HasInventoryItem(_item, true) || MissionQueueController.TestMode;
            if (nextButtonText != null) nextButtonText.text = Translations.translate("mission_screen_button_give");
            Banner?.SetActive(_hasItem);
            next?.displayObject.SetActive(_hasItem);
            TapToContinue?.SetActive(false);
            details?.displayObject.SetActive(!_hasItem);
            closeButton?.displayObject.SetActive(true);
            ShowHolder("item:" + _item);
        }
        else if (step.OffersReward)
        {
            ShowHolder(step.reward);
            _reward = step.reward;
            Banner?.SetActive(false);
            next?.displayObject.SetActive(true);
            TapToContinue?.SetActive(false);
            details?.displayObject.SetActive(false);
            if (nextButtonText != null) nextButtonText.text = Translations.translate("mission_screen_button_take");
        }
        else if (quest)
        {
            if (nextButtonText != null)
                nextButtonText.text = Translations.translate(m.CurrentStep == 0 ? "mission_screen_daily_quest" : "mission_screen_daily_quest_continue");
            RewardHolderController?.displayObject.SetActive(false);
            next?.displayObject.SetActive(true);
            closeButton?.displayObject.SetActive(true);
            TapToContinue?.SetActive(false);
            details?.displayObject.SetActive(false);
            Banner?.SetActive(false);
        }
        else
        {
            RewardHolderController?.displayObject.SetActive(false);
            // Update advances on a tap only while this object is active, so steps with a button
            // cannot be tapped away.
            TapToContinue?.SetActive(true);
            next?.displayObject.SetActive(false);
            details?.displayObject.SetActive(false);
            Banner?.SetActive(false);
        }
        MissionCharacterController?.Show(MissionCharactersConfig.getCharacter(step.character), step.effect);

        // A test run plays the dialog through the same methods as a player. The checks after the
        // half second skip a dialog that was closed or moved on to another mission, and a missing
        // item simply closes it.
        if (MissionNeeds.World.IsTestRun)
            DelayedCall.Run(0.5f, () =>
            {
                if (destroyed || _mission != m || !IsOpen) return;
                if (next is { displayObject.activeSelf: true }) onNext();
                else if (details is { displayObject.activeSelf: true }) Close();
                else if (TapToContinue is { activeSelf: true }) Advance();
            }).SetTarget(this);
    }

    private void ShowHolder(string a_reward)
    {
        if (RewardHolderController == null) return;
        RewardHolderController.displayObject.SetActive(true);
        RewardHolderController.Init(a_reward, null, false, null, false);
    }

    protected override void Update()
    {
        if (!IsOpen || _closing) return;
        // The clock runs only while the dialog is open, and a tap that comes too early does not
        // reset it: after an advance, a tap at 0.6 seconds is ignored and one at 1.1 seconds
        // counts.
        _timeSinceLastTouch += Time.deltaTime;
        bool pressed = Input.GetMouseButtonDown(0) || Input.touches.Any(t => t.phase == TouchPhase.Began);
        if (pressed && TapToContinue is { activeSelf: true } && _timeSinceLastTouch > TAP_DELAY) Advance();
    }

    private void Advance()
    {
        _timeSinceLastTouch = 0f;
        if (_mission == null) return;
        // The setter stores the new step and stops at the step count, so from the last of 3 steps
        // this gives 3 and updateScreen closes.
        _mission.CurrentStep += 1;
        updateScreen();
    }

    /// <summary>The next button: give, take, or go and play a quest portal.</summary>
    public void onNext()
    {
        var m = _mission;
        if (m == null || !IsOpen || _closing) return;
        _timeSinceLastTouch = 0f;
        UpdateProgress();
        bool last = m.CurrentStep >= m.MissionSteps.Count - 1;
        // A quest with steps left goes to the core game instead of closing. The callback and the
        // panel report are done here because Close is not called, and the quest's id in
        // CurrentScene stands in the place of a portal. The step itself is not moved here.
        if (m.id is Mission.DAILY_MISSION_ID or Mission.EGG_MISSION_ID && !last)
        {
            RunCallback();
            IsOpen = false;
            GlobalUICanvas.PanelIsClosed(PANEL_ID);
            CoreGameData.CurrentScene = m.id;
            MissionNeeds.World.LoadScene(ReleaseConfig.CoreGameFolder);
            Log.Info("Store PROGRESS");
            return;
        }
        if (_hasItem)
        {
            Storage.RemoveInventoryItem(_item, true);
            _item = "";
            m.CurrentStep += 1;
            // Counted after the step has moved, so the item just given is included: the first of
            // two items is reported as 1 of 2.
            int items = m.AllItems().Count;
            int found = m.CompletedItems().Count;
            updateScreen();
            Track.Event("mission_step", new Dictionary<string, string>
            {
                ["portal"] = m.Land + "-" + m.StartPortal,
                ["title"] = m.Title,
                ["total_items"] = items.ToString(CultureInfo.InvariantCulture),
                ["items_found"] = found.ToString(CultureInfo.InvariantCulture),
            });
            Log.Info("Store PROGRESS");
            return;
        }
        // Stops a second press while the dialog slides away.
        if (next != null) next.interactable = false;
        // Taken out before Close, which without a camera transition runs the callback at once, and
        // that callback may open another mission and overwrite the field.
        var reward = _reward;
        _reward = "";
        Close();
        if (reward.Length > 0)
        {
            if (m.id == Mission.DAILY_MISSION_ID) MissionNeeds.Map.SetPlainTreasureChest();
            MissionNeeds.Map.ShowReward(reward, 1f);
            // Taking the reward completes its step. When it is the last one, the stored progress
            // reaches the step count and IsCompleted becomes true.
            m.CurrentStep += 1;
            var land = new Dictionary<string, string> { ["land"] = m.Land.ToString(CultureInfo.InvariantCulture) };
            if (m.id == Mission.DAILY_MISSION_ID) Track.Event("daily_quest_completed", land);
            else if (m.id == Mission.EGG_MISSION_ID)
            {
                MissionQueueController.EggMissionComplete();
                Track.Event("egg_quest_completed", land);
            }
        }
        Log.Info("Store PROGRESS");
    }

    /// <summary>The details button: the item's detail panel, where a missing item can be bought.</summary>
    public void onDetails()
    {
        // Mission and item are copied before Close, whose callback may already change the fields.
        // The mission is handed on so that the item detail can return to it.
        var m = _mission;
        var id = _itemForDetails;
        Close();
        if (m != null && id.Length > 0) MissionNeeds.Map.ShowItemDetail(id, m);
    }

    private void RunCallback()
    {
        // The field is emptied before the call, so the callback cannot run twice and may itself
        // open a mission with a new callback without losing it.
        var cb = _callback;
        _callback = null;
        cb?.Invoke();
    }

    /// <summary>Closes the dialog, whichever way it was left; the stored callback runs once.</summary>
    public void Close()
    {
        // Further calls during the slide or after it do nothing, so the sound and the callback are
        // not repeated.
        if (!IsOpen || _closing) return;
        _closing = true;
        RewardHolderController?.displayObject.SetActive(false);
        SoundController.playSound("click");
        var closing = _mission;
        // If the dialog is no longer closing when the slide ends, its content is left as it is.
        SlideBars(_topRest + TOP_HIDDEN, _bottomRest - BOTTOM_HIDDEN, Ease.InCirc)
            .OnComplete(() => { if (!destroyed && _closing) content?.SetActive(false); });
        void Covered()
        {
            if (destroyed) return;
            // The map returns while the screen is covered. The flags are cleared before
            // RunCallback, so a callback that calls show finds the dialog closed.
            MissionNeeds.Map.SetMapVisible(true);
            IsOpen = false;
            _closing = false;
            content?.SetActive(false);
            GlobalUICanvas.PanelIsClosed(PANEL_ID);
            if (text != null) text.text = "";
            if (backdrop != null) backdrop.sprite = null;
            MissionCharacterController?.Hide();
            CameraTransition.Inst?.TransitionOut();
            RunCallback();
            if (MissionNeeds.World.IsTestRun) DelayedCall.Run(1f, () => { if (!destroyed) MissionNeeds.Map.RunFollowUp(); }).SetTarget(this);
        }
        if (CameraTransition.Inst is { } ct) ct.TransitionIn(Covered);
        else Covered();
    }
}

/// <summary>Reveals a text letter by letter; a tap on the dialog does not skip it, the next step replaces it.</summary>
public sealed class TextReveal : Component
{
    public const float LETTERS_PER_SECOND = 45f;
    public Text? target;
    private string _full = "";
    /// <summary>
    /// Kept as a fraction, because one frame often adds less than a letter: at 60 frames a second
    /// it grows by 0.75, so the first letter appears on the second frame.
    /// </summary>
    private float _shown;

    public bool IsRevealing => target != null && _shown < _full.Length;

    public void Play()
    {
        if (target == null) return;
        // Takes the line from the target and then empties it, so the caller has to set the text
        // before calling Play. A new call replaces a line still being typed.
        _full = target.text;
        _shown = 0f;
        target.text = "";
    }

    protected override void Update()
    {
        if (target == null || _shown >= _full.Length) return;
        // The limit at the full length keeps Substring within the text, and once it is reached
        // Update leaves the target alone.
        _shown = MathF.Min(_full.Length, _shown + LETTERS_PER_SECOND * Time.deltaTime);
        target.text = _full.Substring(0, (int)_shown);
    }

    /// <summary>The whole line at once.</summary>
    public void Finish()
    {
        if (target == null) return;
        // Moving the count to the end as well keeps Update from cutting the line short again in
        // the next frame.
        _shown = _full.Length;
        target.text = _full;
    }
}
