namespace Vrt.Halvesta.Core.Miscellaneous.Entities;

/// <summary>The look of a modal alert.</summary>
public enum AlertType
{
    Info,
    Warning,
    Error,
}
