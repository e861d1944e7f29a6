/*
 * Builds the two form pages as scene objects, each wrapped in a Template that pairs a name with
 * its builder. Both builders start from a ScreenKit page, place controls at fixed distances from
 * the top, and attach a CreateAccountScreen to the page root. The first page hands that component
 * its inputs and button, while the second hands it only the button, so the same component type
 * runs with different fields filled in depending on the page.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>
/// The two steps of the new-account form. The first asks for the name, gender and birth date and
/// leads to the second, which asks for the e-mail and a password; this edition sends neither.
/// </summary>
public static class CreateAccountTemplate
{
    public const string STEP1_NAME = "CreateAccount1";
    public const string STEP2_NAME = "CreateAccount2";
    public const string NOT_AVAILABLE = "O cadastro de contas não está disponível nesta versão.";

    public static Template Step1() => new Template(STEP1_NAME, BuildStep1);

    public static Template Step2() => new Template(STEP2_NAME, BuildStep2);

    private static SceneObject BuildStep1()
    {
        RectTransform root = ScreenKit.Page(STEP1_NAME);
        ScreenKit.Paragraph("Intro", root, "Conte um pouco sobre você", 60f, 90f, Theme.TITLE_SIZE, Theme.Ink, bold: true);
        CreateAccountScreen screen = root.SceneObject.AddComponent<CreateAccountScreen>();
        // Fields are ScreenKit.FIELD_HEIGHT (140) tall and start 170 apart, which leaves a gap of
        // 30: this one covers 200 to 340 and the next starts at 370. The gender box takes the slot
        // at 540, so a new field has to shift those below it.
        screen.m_firstNameInputField = ScreenKit.Field(root, "FirstName", "Nome", 200f);
        screen.m_lastNameInputField = ScreenKit.Field(root, "LastName", "Sobrenome", 370f);
        screen.m_genderField = Gender(root, 540f);
        screen.m_birthDateField = ScreenKit.Field(root, "BirthDate", "Data de nascimento (dd/mm/aaaa)", 710f);
        screen.m_sendButton = ScreenKit.WideButton(root, "SendButton", "Continuar", 80f);
        return root.SceneObject;
    }

    private static SceneObject BuildStep2()
    {
        RectTransform root = ScreenKit.Page(STEP2_NAME);
        ScreenKit.Paragraph("Intro", root, "Seus dados de acesso", 60f, 90f, Theme.TITLE_SIZE, Theme.Ink, bold: true);
        // The fields returned here are not handed to the screen component; they exist only as
        // children of the page.
        ScreenKit.Field(root, "Email", "E-mail", 200f, InputContentType.EmailAddress);
        ScreenKit.Field(root, "Password", "Senha", 370f, InputContentType.Password);
        ScreenKit.Field(root, "ConfirmPassword", "Confirme a senha", 540f, InputContentType.Password);
        ScreenKit.Paragraph("Notice", root, NOT_AVAILABLE, 720f, 140f, Theme.BODY_SIZE, Theme.Muted);
        CreateAccountScreen screen = root.SceneObject.AddComponent<CreateAccountScreen>();
        screen.m_sendButton = ScreenKit.WideButton(root, "SendButton", "Criar conta", 80f);
        return root.SceneObject;
    }

    private static Dropdown Gender(RectTransform root, float top)
    {
        Image box = UiKit.Panel("Gender", root, Theme.Background, 28f);
        // Uses the same geometry as ScreenKit.Field so the box lines up with the text fields.
        // Offsets count down from the parent's top edge: top = 540 gives -680 for the lower edge
        // and -540 for the upper one.
        UiKit.Stretch(box.RectTransform, new Vector2(0f, 1f), Vector2.One, new Vector2(ScreenKit.MARGIN, -top - ScreenKit.FIELD_HEIGHT), new Vector2(-ScreenKit.MARGIN, -top));
        box.RaycastTarget = true;
        Text caption = UiKit.Label("Caption", box.RectTransform, "Gênero", 42f, Theme.Ink, bold: false, TextAnchor.MiddleLeft);
        UiKit.Stretch(caption.RectTransform, Vector2.Zero, Vector2.One, new Vector2(36f, 0f), new Vector2(-36f, 0f));
        Dropdown dropdown = box.SceneObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        // The item label is the label that shows the chosen item: the choice shown is the choice the form counts.
        dropdown.ItemText = caption;
        dropdown.ItemHeight = ScreenKit.FIELD_HEIGHT;
        // Options are listed in the order they are added, so reordering this array changes each
        // choice's position.
        foreach (string option in new[] { "Feminino", "Masculino", "Outro", "Prefiro não dizer" })
            dropdown.Options.Add(new DropdownOption(option));
        return dropdown;
    }
}
