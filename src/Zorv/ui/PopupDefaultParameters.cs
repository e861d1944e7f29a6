namespace ZORV.UI
{
    /// <summary>What a default popup shows and does; every field may stay empty.</summary>
    public class PopupDefaultParameters
    {
        public string Title;
        public string Text;
        public string Button1Text;
        /// <summary>The confirm action; without one the confirm button is hidden.</summary>
        public Action Button1Action;
        public string Button2Text;
        public Action Button2Action;
    }
}
