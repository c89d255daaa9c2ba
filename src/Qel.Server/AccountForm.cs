using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>
/// The account fields a request carries: a name and password that must be there, and an app version that may be
/// empty but must read as a version, so a garbled one is refused before any password work.
/// </summary>
internal static class AccountForm
{
    /// <summary>The account the form's name and password are of, or null.</summary>
    public static async Task<Account?> Identify(this AccountStore accounts, Form form, PasswordHasher hasher)
    {
        var name = form.Required(Fields.Name);
        var password = form.Required(Fields.Password);
        AppVersion(form);
        return await accounts.Identify(name, password, hasher);
    }

    public static string AppVersion(Form form)
    {
        var v = form.Optional(Fields.AppVersion);
        if (!HomeRules.IsVersionText(v, allowEmpty: true)) throw new MalformedRequestException("app version is not a version");
        return v;
    }
}
