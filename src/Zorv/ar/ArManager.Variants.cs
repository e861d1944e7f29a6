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
    /// Makes the record current and lists it, naming it by the container it is shown in (the
    /// target object its name was recognised on, else the current container), which it returns.
    /// </summary>
    protected Transform MakeCurrentAndList(MarkerData record)
    {
        m_currentMarker = record;
        Transform container = ContainerOf(record);
        ListRecord(record, container);
        return container;
    }

    /// <summary>The container a record's content goes into: its target's object, else the current container.</summary>
    protected Transform ContainerFor(MarkerData record) => ContainerOf(record);

    /// <summary>The record in a marker text, or null when the text is not a marker record.</summary>
    protected static MarkerData ReadMarkerRecord(string text) => ReadMarker(text);
}
