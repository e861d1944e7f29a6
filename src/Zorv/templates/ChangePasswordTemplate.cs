/*
 * Builds the change-password page as a scene tree and hands its three password inputs and its
 * button to a ChangePassScreen on the page's root. Create passes Build to the Template as a
 * delegate, and Build returns the root object.
 */
using Zorv.Engine;
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>The change-password form: the current password, the new one and its confirmation, and a send button.</summary>
public static class ChangePasswordTemplate
{
    public const string NAME = "ChangePassword";

    public static Template Create() => new Template(NAME, Build);

    private static SceneObject Build()
    {
        RectTransform root = ScreenKit.Page(NAME);
        ScreenKit.Paragraph("Intro", root, "Escolha uma nova senha", 60f, 90f, Theme.TITLE_SIZE, Theme.Ink, bold: true);
        ChangePassScreen screen = root.SceneObject.AddComponent<ChangePassScreen>();
        // The fields' tops step by 170 units (200, 370, 540), so a field must stay shorter than
        // that.
        screen.m_currentPassInputField = ScreenKit.Field(root, "CurrentPassword", "Senha atual", 200f, InputContentType.Password);
        screen.m_newPassInputField = ScreenKit.Field(root, "NewPassword", "Nova senha", 370f, InputContentType.Password);
        screen.m_confirmPassInputField = ScreenKit.Field(root, "ConfirmPassword", "Confirme a nova senha", 540f, InputContentType.Password);
        screen.m_sendButton = ScreenKit.WideButton(root, "SendButton", "Salvar", 80f);
        return root.SceneObject;
    }
}
