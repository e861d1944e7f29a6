/*
 * Shows a short message in a banner driven by a chain of tweens. Create instantiates the template
 * and writes message and settings into the fields; Start then runs Configure, which turns them
 * into positions and colours, and Show. From there each tween's completion starts the next step:
 * Show leads to Hide, and Hide to Remove, which destroys the object. Configure must run before
 * Show, since both end positions come from it.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Engine.Tweening;
using Zorv.Engine.UI;

namespace ZORV.UI
{
    /// <summary>
    /// A non-modal banner with a short message: slides in from above, stays a few seconds, slides
    /// out again and destroys itself. Several can be on screen together; they do not queue.
    /// </summary>
    public class Alert : Component
    {
        public static readonly string PREFAB_NAME = "AlertBoxPrefab";
        public static readonly Color ALERT_COLOR = new Color(0.9333333f, 0.4156863f, 0.2745098f, 1f);
        public const float DEFAULT_IN_TIME = 0.3f;
        public const float DEFAULT_OUT_TIME = 0.3f;
        public const float DEFAULT_STAY_TIME = 5f;

        private Image m_background;
        private Text m_label;
        private CanvasGroup m_canvasGroup;
        /// <summary>
        /// Both end positions depend on the banner's height and hold zero until Configure has run.
        /// </summary>
        private Vector2 fullyVisible;
        private Vector2 fullyHidden;
        // Editable in the template.
        internal Color m_LabelColor = Color.White;
        /// <summary>
        /// Times are in seconds; a template may set them, and Apply overwrites them when Create is
        /// given parameters.
        /// </summary>
        internal float m_InAnimationTime = DEFAULT_IN_TIME;
        internal float m_OutAnimationTime = DEFAULT_OUT_TIME;
        internal float m_StayTime = DEFAULT_STAY_TIME;
        internal string m_message = "";
        private Color m_backgroundColor = ALERT_COLOR;

        public string Message => m_message;
        public Text Label => m_label;
        public Image Background => m_background;
        public float InAnimationTime => m_InAnimationTime;
        public float OutAnimationTime => m_OutAnimationTime;
        public float StayTime => m_StayTime;

        /// <summary>
        /// Returns null when the template is missing, so callers must check before using the
        /// result. With a null container the current world is used and the banner gets no parent.
        /// </summary>
        public static Alert Create(Transform container, string message, AlertParameters? parameters = null)
        {
            Log.Info("Alert create");
            World world = container?.World ?? World.Current;
            Template template = world.Resources.Load(PREFAB_NAME);
            if (template == null)
            {
                Log.Error("Alert -> no built-in resource named " + PREFAB_NAME);
                return null;
            }
            SceneObject obj = SceneObject.Instantiate(template);
            Log.Info("Alert create 1");
            Alert alert = obj.GetComponent<Alert>();
            Log.Info("Alert create 2");
            obj.Transform.SetParent(container, false);
            Log.Info("Alert create 3");
            // An empty message keeps the text the template came with. These writes have to land
            // before Start, which reads the fields.
            if (!string.IsNullOrEmpty(message)) alert.m_message = message;
            if (parameters.HasValue) alert.Apply(parameters.Value);
            return alert;
        }

        protected override void Awake()
        {
            Log.Info("Alert awake");
            m_canvasGroup = Helpers.AddOrGetComponent<CanvasGroup>(SceneObject);
            m_background = GetComponent<Image>();
            // The label is expected on the first child; without it the banner still runs, as
            // Configure skips a null label.
            if (Transform.ChildCount > 0) m_label = Transform.GetChild(0).SceneObject.GetComponent<Text>();
            // Takes the selection away from whatever element had it.
            World.EventSystem?.SetSelectedObject(SceneObject);
        }

        protected override void Start()
        {
            Log.Info("Alert start");
            Configure();
            Show();
        }

        /// <summary>
        /// Starts from the hidden position each time, so it can also replay a banner that is
        /// already visible.
        /// </summary>
        public virtual void Show()
        {
            m_canvasGroup.Alpha = 1f;
            Transform.LocalPosition = new Vector3(fullyHidden, 0f);
            Transform.DOLocalMove(new Vector3(fullyVisible, 0f), m_InAnimationTime).SetEase(Ease.OutQuad).OnComplete(Hide);
        }

        /// <summary>
        /// The stay time is the delay of the outward tween, not a separate timer. With the defaults
        /// a banner lives 0.3 + 5 + 0.3 = 5.6 seconds from Show to its removal.
        /// </summary>
        public virtual void Hide()
        {
            m_canvasGroup.Alpha = 1f;
            Transform.LocalPosition = new Vector3(fullyVisible, 0f);
            Transform.DOLocalMove(new Vector3(fullyHidden, 0f), m_OutAnimationTime)
                .SetDelay(m_StayTime)
                .SetEase(Ease.InQuad)
                .OnComplete(Remove);
        }

        /// <summary>Stores the message, measures and colours the banner again, and shows it again.</summary>
        public virtual void SetMessage(string message)
        {
            // Null or empty is taken as given here, whereas Create ignores it.
            m_message = message;
            // The old chain has to stop first; otherwise its pending step would go on to hide or
            // destroy the banner while the new message is showing.
            World.Tweens.Kill(Transform);
            Configure();
            Show();
        }

        private void Configure()
        {
            // For a height of 80 the visible y is -40 and the hidden y is 80, a travel of 120. A
            // later change of height has no effect until Configure runs again.
            float height = ((RectTransform)Transform).Rect.Height;
            fullyVisible = new Vector2(0f, -0.5f * height);
            fullyHidden = new Vector2(0f, height);
            if (m_label != null)
            {
                m_label.Value = m_message;
                m_label.Color = m_LabelColor;
            }
            if (m_background != null) m_background.Color = m_backgroundColor;
        }

        /// <summary>
        /// Replaces every one of these settings, including those from the template. A parameter
        /// value made with default instead of new carries zero times, so the banner would come and
        /// go at once.
        /// </summary>
        private void Apply(AlertParameters parameters)
        {
            m_backgroundColor = parameters.BackgroundColor;
            m_LabelColor = parameters.LabelColor;
            m_InAnimationTime = parameters.InAnimationTime;
            m_OutAnimationTime = parameters.OutAnimationTime;
            m_StayTime = parameters.StayTime;
        }

        // A banner that has left the screen is of no further use; it goes with its object.
        private void Remove()
        {
            SceneObject.Destroy(SceneObject);
        }
    }
}
