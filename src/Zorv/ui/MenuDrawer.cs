using Zorv.Engine;

namespace ZORV.UI
{
    /// <summary>Base of the main menu drawer; the drawer itself brings the behaviour.</summary>
    public class MenuDrawer : Component
    {
    }
}
