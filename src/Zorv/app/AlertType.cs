/// <summary>Kind of an alert banner; carried by its parameters.</summary>
public enum AlertType
{
    CONFIRM = 0,
    WARNINGE = 1,
    ERROR = 2,
    MESSAGE = 3,
}
