namespace Brimvale.Engine.Ui;

/// <summary>What an input field accepts, and for passwords how it shows it.</summary>
public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Name,
    EmailAddress,
    Password,
    PhoneNumber,
}
