namespace Quillbase;

/// <summary>Protected storage of the account password: one entry for the application.</summary>
public interface ICredentialStore
{
    /// <summary>The stored password, or null when none is stored.</summary>
    string? GetPassword();

    /// <summary>Stores the password; an empty one removes the entry.</summary>
    void SetPassword(string password);
}
