using System.Collections;
using Zorv.Engine;
using Zorv.Engine.Media;

/// <summary>
/// Plays the audio source of its object after <see cref="DelayAmount"/> seconds of game time,
/// on its first frame and each time it is enabled (each as its own wait, never cancelled).
/// </summary>
public class PlayDelayedSound : Component
{
    public float DelayAmount = 0f;
    public bool ActivateOnStart = true;
    public bool ActivateOnEnable = true;

    protected override void OnEnable()
    {
        if (ActivateOnEnable)
            StartCoroutine(PlayAfterDelay());
    }

    protected override void Start()
    {
        if (ActivateOnStart)
            StartCoroutine(PlayAfterDelay());
    }

    private IEnumerator PlayAfterDelay()
    {
        yield return new WaitForSeconds(DelayAmount);
        GetComponent<AudioSource>()?.Play();
    }
}
