using Zorv.Engine;
using ZORV;

/// <summary>What customer variants of the AR manager build on.</summary>
public partial class ArManager
{
    /// <summary>Every record parsed during the run, in parse order.</summary>
    protected List<MarkerData> MarkerRecords => m_augmentationsDataList;

    /// <summary>Every container that has received placed content, in order of first placement.</summary>
    protected List<Transform> ContentContainers => m_augmentationsObjects;

    /// <summary>
    /// Lists the record, naming it by the container it is shown in (the target object it was
    /// asked for on, else the current container), which it returns; the record becomes current
    /// when that container is the content container, as for the focus.
    /// </summary>
    protected Transform MakeCurrentAndList(MarkerData record)
    {
        Transform container = ContainerOf(record);
        if (container == m_augmentationsContentContainer) m_currentMarker = record;
        m_records.List(record, container);
        return container;
    }

    /// <summary>Whether the record's content is shown on the content container, the focus's.</summary>
    protected bool ShownOnFocus(MarkerData record) => ContainerOf(record) == m_augmentationsContentContainer;

    /// <summary>The container a record's content goes into: its target's object, else the current container.</summary>
    protected Transform ContainerFor(MarkerData record) => ContainerOf(record);

    /// <summary>The record in a marker text, or null when the text is not a marker record.</summary>
    protected static MarkerData ReadMarkerRecord(string text) => MarkerContentBuilder.Read(text);
}
