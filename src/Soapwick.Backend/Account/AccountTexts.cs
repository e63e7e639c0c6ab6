/*
 * Looks up page texts by key and language. Pick reduces what the app and the browser ask for to
 * one of the codes in Languages, with Known doing the matching, and Get takes that language's text
 * from a fixed table. Neither fails on unknown input: Pick ends in English, and Get gives English
 * for an unknown language and the key itself for an unknown key.
 */
namespace Soapwick.Backend.Account;

/// <summary>The account pages' texts in the app's four languages; the page's language is the <c>lang</c> the app
/// passes, else the browser's first known one, else English.</summary>
public static class AccountTexts
{
    /// <summary>
    /// Known accepts only these codes. A new language needs an entry here, a field in the table's
    /// tuple and an arm in Get's switch; without the arm its pages would come out in English.
    /// </summary>
    public static readonly string[] Languages = ["ko", "en", "es", "pt"];

    /// <summary>
    /// Texts stand in the order Korean, English, Spanish, Portuguese, and since all four are
    /// strings a swapped pair still compiles. The error keys include those AccountService returns
    /// in SignInOutcome. The 8 and 128 in the password texts are written out, so they must change
    /// together with MinPasswordLength and MaxPasswordLength.
    /// </summary>
    static readonly Dictionary<string, (string Ko, string En, string Es, string Pt)> texts = new()
    {
        ["service_name"] = ("퀼론 계정", "Quillon account", "Cuenta Quillon", "Conta Quillon"),
        ["sign_in_title"] = ("보호자 로그인", "Parent sign-in", "Inicio de sesión para padres", "Entrada dos pais"),
        ["sign_up_title"] = ("보호자 계정 만들기", "Create a parent account", "Crear una cuenta para padres", "Criar uma conta dos pais"),
        ["email"] = ("이메일", "E-mail", "Correo electrónico", "E-mail"),
        ["password"] = ("비밀번호", "Password", "Contraseña", "Senha"),
        ["password_confirm"] = ("비밀번호 확인", "Password again", "Repite la contraseña", "Repita a senha"),
        ["password_hint"] = ("8자 이상", "At least 8 characters", "Al menos 8 caracteres", "Pelo menos 8 caracteres"),
        ["sign_in_button"] = ("로그인", "Sign in", "Iniciar sesión", "Entrar"),
        ["sign_up_button"] = ("계정 만들기", "Create account", "Crear cuenta", "Criar conta"),
        ["to_sign_up"] = ("계정이 없으신가요? 계정 만들기", "No account yet? Create one", "¿Aún no tienes cuenta? Crea una", "Ainda não tem conta? Crie uma"),
        ["to_sign_in"] = ("이미 계정이 있으신가요? 로그인", "Have an account? Sign in", "¿Ya tienes cuenta? Inicia sesión", "Já tem conta? Entre"),
        ["error_sign_in"] = ("이메일 또는 비밀번호가 맞지 않습니다.", "The e-mail or the password is not right.",
            "El correo o la contraseña no son correctos.", "O e-mail ou a senha não estão corretos."),
        ["error_wait"] = ("잘못된 비밀번호가 여러 번 입력되었습니다. {0}초 후에 다시 시도해 주세요.",
            "Too many wrong passwords. Please try again in {0} seconds.",
            "Demasiadas contraseñas incorrectas. Vuelve a intentarlo en {0} segundos.",
            "Muitas senhas erradas. Tente de novo em {0} segundos."),
        ["error_email"] = ("올바른 이메일 주소를 입력해 주세요.", "Please enter a valid e-mail address.",
            "Escribe una dirección de correo válida.", "Digite um endereço de e-mail válido."),
        ["error_email_taken"] = ("이미 사용 중인 이메일입니다.", "This e-mail already has an account.",
            "Este correo ya tiene una cuenta.", "Este e-mail já tem uma conta."),
        ["error_password_length"] = ("비밀번호는 8자 이상 128자 이하로 입력해 주세요.", "The password must have 8 to 128 characters.",
            "La contraseña debe tener de 8 a 128 caracteres.", "A senha deve ter de 8 a 128 caracteres."),
        ["error_password_confirm"] = ("두 비밀번호가 같지 않습니다.", "The two passwords differ.",
            "Las dos contraseñas no coinciden.", "As duas senhas são diferentes."),
        ["error_request"] = ("앱에서 다시 열어 주세요.", "This page must be opened from the app.",
            "Abre esta página desde la aplicación.", "Abra esta página pelo aplicativo."),
        ["error_ticket"] = ("이 링크는 만료되었습니다. 앱에서 다시 열어 주세요.", "This link has expired. Please open it again from the app.",
            "Este enlace ha caducado. Ábrelo de nuevo desde la aplicación.", "Este link expirou. Abra-o de novo pelo aplicativo."),
        ["profile_title"] = ("내 계정", "My account", "Mi cuenta", "Minha conta"),
        ["profile_email"] = ("로그인한 이메일", "Signed in as", "Sesión iniciada como", "Conectado como"),
        ["delete_title"] = ("계정 삭제", "Delete account", "Eliminar cuenta", "Excluir conta"),
        ["delete_confirm"] = ("계정과 로그인 정보를 모두 삭제하는 데 동의합니다.", "I want to delete this account and every sign-in with it.",
            "Quiero eliminar esta cuenta y todas sus sesiones.", "Quero excluir esta conta e todas as suas sessões."),
        ["delete_button"] = ("계정 삭제", "Delete account", "Eliminar cuenta", "Excluir conta"),
        ["deleted"] = ("계정이 삭제되었습니다. 앱으로 돌아가세요.", "The account was deleted. You can go back to the app.",
            "La cuenta se ha eliminado. Puedes volver a la aplicación.", "A conta foi excluída. Você pode voltar ao aplicativo."),
    };

    /// <summary>
    /// Text comes back unformatted: the {0} in error_wait is left for the caller to fill with the
    /// seconds.
    /// </summary>
    public static string Get(string key, string lang)
    {
        if (!texts.TryGetValue(key, out var t)) return key;
        return lang switch { "ko" => t.Ko, "es" => t.Es, "pt" => t.Pt, _ => t.En };
    }

    /// <summary>The asked language when it is one of ours, else the first of the browser's that is, else English.</summary>
    public static string Pick(string? asked, string? acceptLanguage)
    {
        if (Known(asked) is { } a) return a;
        // The header's order decides, since the weight after ';' is cut off: "fr-CH, pt-BR;q=0.8,
        // en" skips fr and gives pt. A null header becomes one empty part, which Known turns down.
        foreach (var part in (acceptLanguage ?? "").Split(','))
            if (Known(part.Split(';')[0]) is { } b) return b;
        return "en";
    }

    static string? Known(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return null;
        // Only the primary subtag counts, so "pt-BR" and "PT_br" both give "pt". The trim matters
        // because header parts after a comma often start with a space.
        var primary = code.Trim().Split('-', '_')[0].ToLowerInvariant();
        return Languages.Contains(primary) ? primary : null;
    }
}
