/*
 * Numbers the kinds of popup explicitly, from 0 to 5.
 */
namespace ZORV
{
    public enum PopUpType
    {
        HELP = 0,
        FORGOT_PASS = 1,
        UNFAVORITE = 2,
        FAVORITE_TYPE = 3,
        FAVORITE_TYPE_INFO = 4,
        ADD_PHOTO = 5,
    }
}
