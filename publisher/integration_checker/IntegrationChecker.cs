/*
 * Builds and fills a diagnostic screen that lists the SDK configuration and the state of the
 * outside services. IntegrationChecker.Build makes the scene object and a hidden canvas whose
 * Panel refers to two template rows, one Title and one Info. Key presses, Toggle, Show, Hide and
 * the close button end in Panel.SetActive, which clones the templates into rows on showing and
 * unclones them on hiding. Values are read once per showing, so a screen left open does not follow
 * later changes.
 */
using System.Globalization;
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using Quillon.Internal;
using Quillon.Internal.Analytics;
using QuillonTools.BrumeManager.IntegrationCheckers;
using QuillonTools.Core.DesignPatterns;
using static QuarryGuard.Host.Interface.InterfaceBuilder;

namespace QuillonTools.BrumeManager
{
    /// <summary>
    /// The integration checker: a diagnostic screen listing the SDK configuration and whether each outside service is
    /// initialised. <see cref="Toggle"/> shows and hides it; on the desktop the <see cref="Key"/> key does too.
    /// </summary>
    [Singleton(DontDestroyOnLoadMode.Enable, MultipleInstanceMode.Ignore, AutoCreateMode.Enable)]
    public class IntegrationChecker : Singleton<IntegrationChecker>
    {
        /// <summary>The desktop key that shows and hides the checker.</summary>
        public const QuarryGuard.Host.Key Key = QuarryGuard.Host.Key.F3;

        /// <summary>
        /// Null until Build assigns it; until then Toggle, Show and Hide do nothing.
        /// </summary>
        public Panel? checkerPanel;
        /// <summary>Whether the key works (development builds).</summary>
        public bool keyEnabled = true;

        protected override void OnUpdate()
        {
            // The flag gates only the key: Toggle, Show and Hide work from code even when it is
            // false.
            if (keyEnabled && Input.GetKeyDown(Key)) Toggle();
        }

        public void Toggle()
        {
            if (checkerPanel != null) checkerPanel.SetActive(!checkerPanel.IsActivated);
        }

        /// <summary>
        /// Showing twice is harmless, as Panel.SetActive returns at once when the state already
        /// matches; the same holds for Hide.
        /// </summary>
        public void Show() => checkerPanel?.SetActive(true);
        public void Hide() => checkerPanel?.SetActive(false);

        /// <summary>The checker with its panel (hidden), as a scene carries it, once: it is kept across scene loads.</summary>
        public static IntegrationChecker Build(bool keyEnabled = true)
        {
            // Inactive objects are searched too, so a checker that is switched off is found and
            // not built twice. The keyEnabled argument is then ignored: Build(false) after
            // Build(true) returns a checker whose key still works.
            var existing = GameHost.Current.FindFirst<IntegrationChecker>(includeInactive: true);
            if (existing != null) return existing;
            // Assigned inside the delegate below, so the return relies on Batch having run it by
            // then.
            IntegrationChecker checker = null!;
            GameHost.Current.Batch(() =>
            {
                var o = new SceneObject("IntegrationChecker");
                checker = o.AddComponent<IntegrationChecker>(c => c.keyEnabled = keyEnabled);
                checker.checkerPanel = BuildPanel(o);
            });
            return checker;
        }

        /// <summary>Sorting order of the checker: over the game's screens and the banner.</summary>
        public const int PanelOrder = 95;

        /// <summary>
        /// Returns the panel hidden and without rows, with isActivated still false, so the first
        /// Toggle shows it.
        /// </summary>
        static Panel BuildPanel(SceneObject parent)
        {
            var canvas = NewCanvas("CheckerPanel", PanelOrder, parent: parent);
            canvas.claimsPointers = true; // a press on the checker is its own: it steers nothing behind it
            var root = canvas.SceneObject;
            var shade = NewPanel(root, "Shade", new Color(0.04f, 0.05f, 0.08f, 0.75f));
            shade.Rect().StretchToParent();
            var card = NewPanel(root, "Card", new Color(0.98f, 0.98f, 1f), 32f);
            card.Rect().Place(Anchor.Center, new Vector2(0f, 0f), new Vector2(860f, 1340f));
            var heading = NewLabel(card.SceneObject, "Heading", "<b>Integration checker</b>", 60f, new Color(0.13f, 0.15f, 0.2f));
            heading.Rect().Span(Anchor.TopLeft, Anchor.TopRight, new Vector2(0f, -30f), new Vector2(-60f, 90f), pivot: Anchor.TopCenter);
            var rows = NewObject("Rows", card.SceneObject);
            // The 1040 height has to hold the rows InitializePanel adds: 4 titles of 70, 11 infos
            // of 54 and 14 gaps of 6 make 280 + 594 + 84 = 958. That leaves 82, enough for one
            // more info row (54 + 6) but not two.
            rows.Rect().Span(Anchor.TopLeft, Anchor.TopRight, new Vector2(0f, -140f), new Vector2(-80f, 1040f), pivot: Anchor.TopCenter);
            rows.AddComponent<VerticalLayoutGroup>(g =>
            {
                g.spacing = 6f;
                g.childControlWidth = true;
                g.childControlHeight = true;
                g.childForceExpandWidth = true;
                // Rows keep the heights set by their LayoutElement instead of being stretched to
                // fill the spare space.
                g.childForceExpandHeight = false;
            });

            var titleRow = NewLabel(rows, "TitleTemplate", "", 44f, new Color(0.22f, 0.55f, 0.98f));
            titleRow.SceneObject.AddComponent<LayoutElement>(e => { e.minHeight = 70f; e.preferredHeight = 70f; e.flexibleHeight = 0f; });
            // The Title sits on the label's own object, so cloning that object brings the label
            // and the component together.
            var title = titleRow.SceneObject.AddComponent<Title>(t => t.titleText = titleRow);

            var infoRow = NewObject("InfoTemplate", rows);
            infoRow.AddComponent<LayoutElement>(e => { e.minHeight = 54f; e.preferredHeight = 54f; e.flexibleHeight = 0f; });
            var infoTitle = NewLabel(infoRow, "Title", "", 38f, new Color(0.4f, 0.43f, 0.5f), TextAnchor.MiddleLeft);
            // The title takes the left 45% of the row and the value starts at the same 0.45;
            // change both numbers together or the columns overlap or part.
            infoTitle.Rect().Set(Vector2.Zero, new Vector2(0.45f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
            var infoValue = NewLabel(infoRow, "Value", "", 38f, new Color(0.13f, 0.15f, 0.2f), TextAnchor.MiddleLeft);
            infoValue.Rect().Set(new Vector2(0.45f, 0f), Vector2.One, new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
            // The row has a fixed height of 54, so a long value has to stay on one line.
            infoValue.wordWrap = false;
            var info = infoRow.AddComponent<Info>(i => { i.titleText = infoTitle; i.valueText = infoValue; });

            var close = NewButton(card.SceneObject, "CloseButton", "CLOSE", new Color(0.22f, 0.55f, 0.98f), 40f, 48f);
            close.Rect().Place(Anchor.BottomCenter, new Vector2(0f, 40f), new Vector2(360f, 110f), pivot: Anchor.BottomCenter);

            // The Panel sits on the canvas root, so switching its object off hides the shade and
            // the card with it.
            var panel = root.AddComponent<Panel>(p => { p.defaultTitle = title; p.defaultInfo = info; });
            // Goes through the panel, not the root object, so that the rows are uncloned and
            // isActivated stays true to what is shown.
            close.onClick.AddListener(() => panel.SetActive(false));
            // Switches the object off directly: panel.SetActive(false) would return early here,
            // because isActivated starts false.
            root.SetActive(false);
            return panel;
        }
    }
}

namespace QuillonTools.BrumeManager.IntegrationCheckers
{
    /// <summary>A heading row of the checker ("-- BRUME --").</summary>
    public class Title : Prototype<Title>
    {
        public Label? titleText;
        /// <summary>
        /// The rows cloned from this template, kept so that UncloneAll can take them back.
        /// </summary>
        [NotCopied] public List<Title> titles = new();

        public void AddTitle(string _title)
        {
            var clone = Clone();
            titles.Add(clone);
            if (clone.titleText != null) clone.titleText.text = "-- " + _title + " --";
            // Titles and infos come from two templates under one parent, so moving each new row to
            // the end makes the order of the Add calls the order on screen.
            clone.Transform.SetAsLastSibling();
        }

        public void UncloneAll()
        {
            foreach (var t in titles) t.Unclone();
            // Forgets the rows, so the next hiding does not unclone them a second time.
            titles.Clear();
        }
    }

    /// <summary>A label-value row of the checker.</summary>
    public class Info : Prototype<Info>
    {
        public Label? titleText;
        public Label? valueText;

        /// <summary>
        /// Unlike the titles list, this one is shared by all Info instances of a run, so UncloneAll
        /// on any of them takes back every info row.
        /// </summary>
        static readonly PerRun<List<Info>> _infos = new();
        /// <summary>Every info row cloned so far in this run.</summary>
        public static List<Info> infos => _infos.Value ??= new List<Info>();

        public void AddInfo(string _title, string _value)
        {
            var clone = Clone();
            infos.Add(clone);
            // "State" becomes "State:", while an empty title stays empty, without a lone colon.
            if (clone.titleText != null) clone.titleText.text = _title.Length > 0 ? _title + ":" : "";
            if (clone.valueText != null) clone.valueText.text = _value;
            clone.Transform.SetAsLastSibling();
        }

        public void UncloneAll()
        {
            foreach (var i in infos) i.Unclone();
            infos.Clear();
        }
    }

    /// <summary>The checker's panel: filled from the current state each time it is shown, emptied when hidden.</summary>
    public class Panel : Component
    {
        public const string GameAnalyticsName = "Game Analytics";
        public const string AttributionName = "Attribution";
        public const string SocialName = "Social";

        public Title? defaultTitle;
        public Info? defaultInfo;
        /// <summary>
        /// The state SetActive compares against; change it only there, or rows and visibility drift
        /// apart.
        /// </summary>
        [NotCopied] public bool isActivated;

        public bool IsActivated => isActivated;

        public void SetActive(bool _value)
        {
            // Without this return, a second showing in a row would clone a second set of rows
            // below the first.
            if (_value == isActivated) return;
            isActivated = _value;
            if (_value)
            {
                SceneObject.SetActive(true);
                // the templates are models only: hidden before their first run would hide them
                if (defaultTitle is { IsOriginal: true }) defaultTitle.SceneObject.SetActive(false);
                if (defaultInfo is { IsOriginal: true }) defaultInfo.SceneObject.SetActive(false);
                // Runs on each showing, after the previous hiding emptied the list, so the rows
                // reflect the values of this moment.
                InitializePanel();
            }
            else
            {
                SceneObject.SetActive(false);
                DeinitializePanel();
            }
        }

        public void InitializePanel()
        {
            var config = QuillonInternal.ConfigurationObject;
            var platform = config.GetConfigurationForCurrentPlatform();
            AddTitle("BRUME");
            AddInfo("Studio Name", config.StudioName);
            AddInfo("Game Name", config.GameName);
            AddInfo("State", StateName(config.GameState));
            AddTitle(SocialName.ToUpperInvariant());
            AddInfo("Initialized", SocialService.IsInitialized ? "Yes" : "No");
            // Only the first id is listed; a null or empty array gives "(none)".
            AddInfo("App ID", config.SocialAppIds is { Length: > 0 } ids ? ids[0] : "(none)");
            // The heading is upper-cased here and framed by Title.AddTitle: "Game Analytics" shows
            // as "-- GAME ANALYTICS --".
            AddTitle(GameAnalyticsName.ToUpperInvariant());
            AddInfo("Initialized", AnalyticsService.IsInitialized ? "Yes" : "No");
            AddInfo("Game Key", OrNotSet(platform.gameAnalyticsGameKey));
            AddInfo("Secret Key", Mask(platform.gameAnalyticsSecretKey));
            AddTitle(AttributionName.ToUpperInvariant());
            AddInfo("Initialized", AttributionService.IsStarted ? "Yes" : "No");
            AddInfo("App Key", OrNotSet(platform.attributionDevKey));
            AddInfo("App ID", OrNotSet(platform.attributionAppId));
        }

        public void DeinitializePanel()
        {
            // Takes back the clones only; the templates remain for the next showing.
            defaultTitle?.UncloneAll();
            defaultInfo?.UncloneAll();
        }

        /// <summary>
        /// With no template set, the row is skipped silently; AddInfo does the same.
        /// </summary>
        void AddTitle(string t) => defaultTitle?.AddTitle(t);
        void AddInfo(string t, string v) => defaultInfo?.AddInfo(t, v);

        /// <summary>
        /// A number without a name is shown as itself, so state 7 reads "7" and is not hidden
        /// behind a default word.
        /// </summary>
        static string StateName(int state) => state switch
        {
            1 => "SL",
            2 => "Live",
            3 => "Killed",
            _ => state.ToString(CultureInfo.InvariantCulture),
        };

        /// <summary>
        /// Null and "" both count as not set; a value of spaces is shown as it is.
        /// </summary>
        static string OrNotSet(string value) => string.IsNullOrEmpty(value) ? "(not set)" : value;

        /// <summary>A secret never shown: a fixed mask when set (its length is not told either), "(not set)" when empty.</summary>
        public static string Mask(string secret) => string.IsNullOrEmpty(secret) ? "(not set)" : "********";
    }
}
