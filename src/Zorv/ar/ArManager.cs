/// <summary>
/// The AR manager: turns a recognised marker into placed content. Made by the application
/// orchestrator from the configuration's template when the shell starts. The session, marker and
/// placement work arrives with the AR session; until then it only registers as the singleton.
/// </summary>
public class ArManager : PersistentSingleton<ArManager>
{
}
