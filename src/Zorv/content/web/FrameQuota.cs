namespace ZORV.WebServices
{
    /// <summary>
    /// A fixed number of turns a frame. Work that arrives all at once (many answers completing in
    /// the same frame) asks for a turn and waits for the next frame when none is left, so it is
    /// spread over a few frames instead of stalling one.
    /// </summary>
    public sealed class FrameQuota
    {
        private readonly int m_perFrame;
        private int m_frame = -1;
        private int m_taken;

        public FrameQuota(int perFrame)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(perFrame, 1);
            m_perFrame = perFrame;
        }

        /// <summary>Takes a turn in the given frame; false when the frame's turns are gone.</summary>
        public bool TryTake(int frame)
        {
            if (frame != m_frame)
            {
                m_frame = frame;
                m_taken = 0;
            }
            if (m_taken == m_perFrame) return false;
            m_taken++;
            return true;
        }
    }
}
