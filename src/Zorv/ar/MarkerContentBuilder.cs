using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV;

/// <summary>
/// Builds a marker's content on its container: reads the record from the content API's text,
/// makes its buttons from the button template and puts each presenter's object under a holder
/// named by its augmentation's ID.
/// </summary>
public sealed class MarkerContentBuilder
{
    private readonly Func<Template> m_buttonTemplate;

    /// <param name="buttonTemplate">The button template of the moment; none leaves buttons out, logged.</param>
    public MarkerContentBuilder(Func<Template> buttonTemplate)
    {
        m_buttonTemplate = buttonTemplate;
    }

    /// <summary>The record in a marker text, or null when the text is not a marker record.</summary>
    public static MarkerData Read(string text)
    {
        try
        {
            return ContentJson.Read<MarkerData>(text);
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>Makes the record's buttons under the container, in record order.</summary>
    public void CreateButtons(MarkerData record, Transform container)
    {
        ButtonsData[] buttons = record.Buttons ?? Array.Empty<ButtonsData>();
        Log.Info(string.Format("<color=green>Marker {0} buttons </color>", buttons.Length));
        foreach (ButtonsData button in buttons)
        {
            if (button == null) continue;
            Log.Info(string.Format("<color=green>Creating button {0}</color>", ContentJson.Write(button)));
            CreateButton(button, container);
        }
    }

    private void CreateButton(ButtonsData button, Transform container)
    {
        Template template = m_buttonTemplate();
        if (template == null)
        {
            Log.Error("AR Manager -> no button template; button " + button.ID + " is not shown");
            return;
        }
        SceneObject buttonObject = SceneObject.Instantiate(template, container, false);
        buttonObject.GetComponent<AugmentationButton>()?.SetButtonData(button, null);
    }

    /// <summary>
    /// Puts the presenter's object under a new holder named by the augmentation's ID in the
    /// container; <paramref name="resetHolder"/> puts the holder exactly on the container.
    /// </summary>
    public static void Place(AugmentationData augmentation, Transform container, bool resetHolder)
    {
        var holder = new SceneObject(augmentation.ID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        holder.Transform.SetParent(container, true);
        augmentation.AugmentationObject?.Transform.SetParent(holder.Transform, false);
        if (!resetHolder) return;
        holder.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        holder.Transform.LocalEulerAngles = System.Numerics.Vector3.Zero;
        holder.Transform.LocalScale = System.Numerics.Vector3.One;
    }

    /// <summary>Whether a presenter of the record will still hand its object over to be placed.</summary>
    public static bool AwaitsPlacement(MarkerData record)
    {
        foreach (AugmentationData augmentation in record.Augmentations ?? Array.Empty<AugmentationData>())
        {
            if (augmentation?.AugmentationObject == null) continue;
            if (AugmentationCatalogue.CallsBack(AugmentationCatalogue.KindOf(augmentation.Type))
                && augmentation.AugmentationObject.Transform.Parent == null)
                return true;
        }
        return false;
    }
}
