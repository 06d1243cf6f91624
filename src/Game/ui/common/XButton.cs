using Tavro.Engine;
using Tavro.Service;
using Tavro.UI;

namespace Extetions
{
    /// <summary>A visual effect a button may carry (a glow, a pulse).</summary>
    public interface IEffectButton
    {
        void EnableEffect(bool enable);
        void PlayAnim();
        void StopAnim();
    }
}

namespace Extentions.Orv.UI
{
    using Extetions;

    /// <summary>
    /// The game's button: handlers run in the order attached and get the button; the click sound follows them.
    /// Its look (hover, pressed, disabled) comes from the optional underlying selectable.
    /// </summary>
    public sealed class XButton : Component, IPointerClickHandler, ISubmitHandler
    {
        public Image? optImage;
        public Selectable? optButton;
        public Text? optText;
        public IEffectButton? effectButton;
        public readonly List<Action<XButton>> listOnClickDelegates = new();
        public Action<XButton>? realOnClicked;
        public bool isInteractable = true;
        public bool isSoundEnable = true;
        public string text = "";
        public TypeSound _type = TypeSound.sfx_button_click;

        protected override void Awake()
        {
            // An effect assigned beforehand is kept; otherwise the first component that implements
            // the interface is taken, or null if there is none.
            effectButton ??= GameObject.Components.OfType<IEffectButton>().FirstOrDefault();
        }

        public event Action<XButton> OnClicked
        {
            add
            {
                listOnClickDelegates.Add(value);
                realOnClicked += value;
            }
            remove
            {
                listOnClickDelegates.Remove(value);
                realOnClicked -= value;
            }
        }

        /// <summary>Makes <paramref name="action"/> the button's only click handler (views wire their buttons again
        /// whenever they are rebuilt, so earlier handlers must go).</summary>
        public void SetOnClick(Action action)
        {
            RemoveAllListeners();
            OnClicked += _ => action();
        }

        public void RemoveAllListeners()
        {
            foreach (var d in listOnClickDelegates) realOnClicked -= d;
            listOnClickDelegates.Clear();
        }

        public bool Interactable
        {
            get => isInteractable;
            set
            {
                isInteractable = value;
                // Without a selectable only the flag changes: effect and sound setting stay as
                // they were, though Click still obeys the flag.
                if (optButton == null) return;
                optButton.Interactable = value;
                effectButton?.EnableEffect(value);
                // Overwrites any earlier SoundEnable choice, so a muted button that is made
                // interactable again also gets its sound back.
                SoundEnable = value;
            }
        }

        public bool SoundEnable { get => isSoundEnable; set => isSoundEnable = value; }

        public string Text
        {
            get => text;
            set
            {
                text = value ?? "";
                if (optText != null) optText.Value = text;
            }
        }

        public Color TextColor
        {
            get => optText?.Color ?? Color.White;
            set { if (optText != null) optText.Color = value; }
        }

        public Color Color
        {
            set { if (optImage != null) optImage.Color = value; }
        }

        public Image? Image => optImage;

        public void OnPointerClick(PointerEventData e) => Click();
        public void OnSubmit() => Click();

        /// <summary>What a click does: nothing when not interactable, else the handlers in order, then the sound.</summary>
        public void Click()
        {
            if (!isInteractable) return;
            // Iterates over a copy, because a handler may attach or detach handlers and changing
            // the list during the loop would throw. One removed during a click still runs in that
            // click.
            foreach (var handler in listOnClickDelegates.ToArray())
            {
                // Each handler is caught separately, so a failure stops neither the later handlers
                // nor the sound.
                try { handler(this); }
                catch (Exception ex) { Log.Error($"Button '{GameObject.Name}' handler failed: {ex}"); }
            }
            // Read after the handlers have run, so one that disables sound silences this very
            // click.
            if (SoundEnable) UISound.Play(_type);
        }
    }
}
