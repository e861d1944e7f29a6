/*
 * Numbers the screens of the interface from 0 to 22 without gaps. The values are written out, so
 * reordering the entries does not change them; a new screen needs an unused number.
 */
namespace ZORV
{
    public enum ScreenType
    {
        INTRO = 0,
        MAIN_MENU = 1,
        MODULES = 2,
        TUTORIAL = 3,
        AR_CAMERA = 4,
        AR_CONTENT = 5,
        COLLECTIONS = 6,
        COLLECTIONS_GROUP = 7,
        COLLECTIONS_GROUP_INFO = 8,
        MARKERS = 9,
        HELP = 10,
        COMMERCIAL_SUPPORT = 11,
        TECHNICAL_SUPPORT = 12,
        CONFIGURATION = 13,
        ABOUT = 14,
        IMAGE_PREVIEW = 15,
        VIDEO_PREVIEW = 16,
        LOGIN = 17,
        FORGOT_PASSWORD = 18,
        CREATE_ACCOUNT1 = 19,
        CREATE_ACCOUNT2 = 20,
        CHANGE_PASSWORD = 21,
        WEB_VIEW = 22,
    }
}
