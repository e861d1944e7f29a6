using Zorv.Engine;
using Zorv.Engine.UI;

namespace ZORV.UI
{
    /// <summary>A custom button that also keeps an on/off state and shows its "on" graphic while on.</summary>
    public class CustomButtonToggle : CustomButton
    {
        // Required; set by the template.
        internal Graphic m_onGraphic;
        private bool m_isOn;

        /// <summary>Writing updates the indicator at once and runs no action.</summary>
        public bool isOn
        {
            get => m_isOn;
            set
            {
                m_isOn = value;
                UpdateOnGraphic();
            }
        }

        protected override void Start()
        {
            base.Start();
            UpdateOnGraphic();
        }

        /// <summary>Every click the toggle receives flips the state, even one the button ignores while not interactable.</summary>
        public override void OnPointerClick(PointerEventData eventData)
        {
            base.OnPointerClick(eventData);
            m_isOn = !m_isOn;
            UpdateOnGraphic();
        }

        private void UpdateOnGraphic()
        {
            m_onGraphic?.SceneObject.SetActive(m_isOn);
        }
    }
}
