using Zorv.Engine;

namespace ZORV.UI
{
    /// <summary>
    /// Colours and times of one alert. A new record starts from the alert's defaults, so a caller
    /// sets only what it wants to change.
    /// </summary>
    public struct AlertParameters
    {
        public Color BackgroundColor;
        public Color LabelColor;
        public AlertType AlertType;
        public float InAnimationTime;
        public float OutAnimationTime;
        public float StayTime;

        public AlertParameters()
        {
            BackgroundColor = Alert.ALERT_COLOR;
            LabelColor = Color.White;
            AlertType = AlertType.MESSAGE;
            InAnimationTime = Alert.DEFAULT_IN_TIME;
            OutAnimationTime = Alert.DEFAULT_OUT_TIME;
            StayTime = Alert.DEFAULT_STAY_TIME;
        }
    }
}
