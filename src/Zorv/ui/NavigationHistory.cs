namespace ZORV.UI
{
    /// <summary>
    /// The back stack of visited screens, bottom first. A screen is in it at most once; the count
    /// of screens pushed and not yet popped is its length.
    /// </summary>
    public sealed class NavigationHistory<TScreen> where TScreen : class
    {
        private readonly List<TScreen> m_screens = new List<TScreen>();

        public IReadOnlyList<TScreen> Screens => m_screens;
        public int Count => m_screens.Count;

        public bool Contains(TScreen screen) => m_screens.Contains(screen);

        /// <summary>Pushes a screen; false, and no change, when it is in the stack already.</summary>
        public bool Push(TScreen screen)
        {
            if (m_screens.Contains(screen)) return false;
            m_screens.Add(screen);
            return true;
        }

        /// <summary>
        /// The screen a back step from <paramref name="current"/> brings in, or null when the stack
        /// holds at most one screen (the caller goes to the main menu and the stack stays). The
        /// step pops the top, except when the current screen was shown again from deeper in the
        /// stack: back is then the top screen it was opened from, and the stack is left as it is,
        /// since taking the entry below the top would hide the current screen for good.
        /// </summary>
        public TScreen Back(TScreen current)
        {
            if (m_screens.Count < 2) return null;
            TScreen top = m_screens[m_screens.Count - 1];
            if (current != null && !current.Equals(top) && m_screens.Contains(current)) return top;
            m_screens.RemoveAt(m_screens.Count - 1);
            return m_screens[m_screens.Count - 1];
        }
    }
}
