using System.Numerics;
using Tumble.Game.Scenes;
using Tumble.Platform;

namespace Tumble.Game.Services;

/// <summary>
/// The consent popup: greets the player in the device's language, says that playing on means
/// agreeing to the terms of service and having read the privacy policy (both links), and offers one
/// button to accept. Accepting stores the consent for good and removes the popup.
/// </summary>
public sealed class GDPRManager : Behaviour
{
    public const string ObjectName = "GDPRManager";
    /// <summary>
    /// Only the presence of this key is tested, by Analytics, DesktopNativeComponent and
    /// DesktopNativeHost, so storing any value under it counts as consent. Renaming it would make
    /// players who already accepted be asked again.
    /// </summary>
    public const string ConsentKey = "gdprconsent";
    /// <summary>
    /// Must stay a key of all three tables below, since the fallback is looked up in them without a
    /// further check.
    /// </summary>
    public const string DefaultLanguage = "English";

    /// <summary>Reference height of the popup's canvas; its width follows the screen's shape.</summary>
    public const float ReferenceHeight = 400f;
    /// <summary>Width the popup's canvas has on top of a square of <see cref="ReferenceHeight"/> scaled to the screen.</summary>
    public const float ReferenceExtraWidth = 230f;

    /// <summary>
    /// This table alone decides which languages the popup knows. A language added here also needs
    /// an entry in description and accept under exactly the same key, or filling the popup throws
    /// KeyNotFoundException.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> welcome = new Dictionary<string, string>
    {
        ["English"] = "Welcome!",
        ["French"] = "Bienvenue!",
        ["German"] = "Herzlich willkommen!",
        ["Spanish"] = "¡Bienvenido!",
        ["Italian"] = "Benvenuto!",
        ["Dutch"] = "Welkom!",
        ["Portuguese"] = "Bem vinda!",
        ["Polish"] = "Witamy!",
        ["Greek"] = "Καλώς ορίσατε!",
        ["Hungarian"] = "Üdvözöljük!",
        ["Bulgarian"] = "Добре дошли!",
        ["Romanian"] = "Bine ati venit!",
        ["Czech"] = "Vítejte!",
        ["SerboCroatian"] = "Dobrodošli!",
    };

    // The links in a deep blue that reads on the cream card even where a long text shrinks to body size (4.5 : 1).
    public static readonly IReadOnlyDictionary<string, string> description = new Dictionary<string, string>
    {
        ["English"] = """To continue playing, you need to confirm that you agree to our <link="{1}"><color=#0B5FCC>Terms of Service</color></link> and have read our <link="{2}"><color=#0B5FCC>Privacy Policy</color></link>""",
        ["French"] = """Pour continuer à jouer, vous devez confirmer que vous acceptez nos <link="{1}"><color=#0B5FCC>conditions d'utilisation</color></link> et que vous avez lu notre <link="{2}"><color=#0B5FCC>politique de confidentialité</color></link>""",
        ["German"] = """Um weiter spielen zu können, müssen Sie bestätigen, dass Sie unseren <link="{1}"><color=#0B5FCC>Nutzungsbedingungen zustimmen</color></link> und unsere <link="{2}"><color=#0B5FCC>Datenschutzrichtlinie</color></link> gelesen haben""",
        ["Spanish"] = """Para continuar jugando, debe confirmar que acepta nuestros <link="{1}"><color=#0B5FCC>Términos de Servicio</color></link> y que ha leído nuestra <link="{2}"><color=#0B5FCC>Política de Privacidad</color></link>""",
        ["Italian"] = """Per continuare a giocare, è necessario confermare l'accettazione dei nostri <link="{1}"><color=#0B5FCC>Termini di servizio</color></link> e aver letto la nostra <link="{2}"><color=#0B5FCC>Informativa sulla privacy</color></link>""",
        ["Dutch"] = """Om door te spelen, moet je bevestigen dat je akkoord gaat met onze <link="{1}"><color=#0B5FCC>Servicevoorwaarden</color></link> en ons <link="{2}"><color=#0B5FCC>Privacybeleid</color></link> hebt gelezen""",
        ["Portuguese"] = """Para continuar jogando, você precisa confirmar que concorda com nossos <link="{1}"><color=#0B5FCC>Termos de Serviço</color></link> e leu nossa <link="{2}"><color=#0B5FCC>Política de Privacidade</color></link>""",
        ["Polish"] = """Aby kontynuować grę, musisz potwierdzić, że akceptujesz nasze <link="{1}"><color=#0B5FCC>Warunki korzystania</color></link> z usługi i zapoznasz się z naszą <link="{2}"><color=#0B5FCC>Polityką prywatności</color></link>""",
        ["Greek"] = """Για να συνεχίσετε να παίζετε, πρέπει να επιβεβαιώσετε ότι συμφωνείτε με τους <link="{1}"><color=#0B5FCC>Όρους Παροχής</color></link> Υπηρεσιών και να διαβάσετε την Πολιτική Προστασίας <link="{2}"><color=#0B5FCC>Προσωπικών Δεδομένων</color></link>""",
        ["Hungarian"] = """A játék folytatásához meg kell erősítenie, hogy elfogadja az <link="{1}"><color=#0B5FCC>Általános Szerződési Feltételeinket</color></link>, és elolvasta <link="{2}"><color=#0B5FCC>adatvédelmi szabályzatunkat</color></link>""",
        ["Bulgarian"] = """За да продължите да играете, трябва да потвърдите, че сте съгласни с <link="{1}"><color=#0B5FCC>Общите ни условия</color></link> и сте прочели нашата <link="{2}"><color=#0B5FCC>Декларация за поверителност</color></link>""",
        ["Romanian"] = """Pentru a continua să jucați, trebuie să confirmați că sunteți de acord cu <link="{1}"><color=#0B5FCC>Termenii și condițiile</color></link> și că ați citit <link="{2}"><color=#0B5FCC>Politica noastră de confidențialitate</color></link>""",
        ["Czech"] = """Chcete-li pokračovat v přehrávání, musíte potvrdit souhlas s našimi <link="{1}"><color=#0B5FCC>smluvními podmínkami</color></link> a přečíst si naše <link="{2}"><color=#0B5FCC>zásady ochrany osobních údajů</color></link>""",
        ["SerboCroatian"] = """Da biste nastavili reprodukciju, morate potvrditi prihvaćanje naših <link="{1}"><color=#0B5FCC>Uvjeta pružanja usluge</color></link> i pročitajte naše <link="{2}"><color=#0B5FCC>Pravila o privatnosti</color></link>""",
    };

    /// <summary>
    /// Used for two labels of the popup, the third and the fourth.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> accept = new Dictionary<string, string>
    {
        ["English"] = "Accept",
        ["French"] = "Accepter",
        ["German"] = "Akzeptieren",
        ["Spanish"] = "Aceptar",
        ["Italian"] = "Accetta",
        ["Dutch"] = "Accepteren",
        ["Portuguese"] = "Aceitar",
        ["Polish"] = "Akceptuj",
        ["Greek"] = "Αποδοχή",
        ["Hungarian"] = "Elfogadás",
        ["Bulgarian"] = "Приемане",
        ["Romanian"] = "Acceptați",
        ["Czech"] = "Přijmout",
        ["SerboCroatian"] = "Prihvati",
    };
    /// <summary>The language of this popup: the device's, when the popup knows it, else English.</summary>
    public string GDPR_language = DefaultLanguage;

    /// <summary>The popup on screen, once shown.</summary>
    public GameObject? popup;

    protected override void Awake()
    {
        // The match is exact and case-sensitive: "German" stays "German", while a language without
        // an entry, such as "Japanese", becomes "English".
        GDPR_language = welcome.ContainsKey(App.SystemLanguage) ? App.SystemLanguage : DefaultLanguage;
    }

    /// <summary>
    /// Runs after Awake, so GDPR_language is already a valid key when the texts are looked up.
    /// </summary>
    protected override void Start() => InstantiatePopup();

    /// <summary>The canvas size the popup is laid out for on a screen of this shape.</summary>
    public static Vector2 ReferenceResolutionFor(int screenWidth, int screenHeight) =>
        new(ReferenceExtraWidth + ReferenceHeight * ((float)screenWidth / screenHeight), ReferenceHeight);

    /// <summary>The consent sentence with its two links pointing at the pages.</summary>
    public static string DescriptionFor(string language, string termsAddress, string privacyAddress) =>
        description[language].Replace("{1}", termsAddress).Replace("{2}", privacyAddress);

    /// <summary>
    /// Meant to run once per manager: the popup field holds only the latest copy, and that is the
    /// one Accept removes.
    /// </summary>
    public void InstantiatePopup()
    {
        popup = EngineObject.Instantiate(ConsentPopup.Template);

        var scaler = popup.GetComponent<CanvasScaler>();
        if (scaler != null)
        {
            // The height stays at 400 and the width follows the aspect ratio: a 720 by 1280 screen
            // gives 230 + 400 * 0.5625 = 455, and a square one gives 630.
            scaler.ReferenceResolution = ReferenceResolutionFor(Screen.Width, Screen.Height);
            // Comes after the new reference resolution is set, so that the canvas is fitted with
            // it and not with the template's.
            popup.GetComponent<Canvas>()?.FitToScreen();
        }

        // Labels are told apart only by their position in this list: greeting, consent sentence,
        // then two accept captions. Reordering the template's labels would put texts in the wrong
        // places; with fewer labels, the surplus texts are skipped.
        var texts = popup.GetComponentsInChildren<Text>(includeInactive: true);
        if (texts.Count > 0) texts[0].Value = welcome[GDPR_language];
        if (texts.Count > 1) texts[1].Value = DescriptionFor(GDPR_language, BuildSettings.TermsAddress, BuildSettings.PrivacyAddress);
        if (texts.Count > 2) texts[2].Value = accept[GDPR_language];
        if (texts.Count > 3) texts[3].Value = accept[GDPR_language];

        // Takes the first button found, so the accept button must precede any other in the popup.
        // OpenHyperlinks respects this by placing its link buttons after the label's siblings.
        popup.GetComponentInChildren<Button>(includeInactive: true)?.OnClick.AddListener(Accept);
    }

    /// <summary>Stores the consent and removes the popup; it is never asked for again.</summary>
    public void Accept()
    {
        // From here on ShowGDPRConsent returns early and the desktop host schedules no further
        // request.
        Prefs.SetInt(ConsentKey, 1);
        // The popup was instantiated as an object of its own, so destroying the manager's object
        // alone would leave it on screen.
        EngineObject.Destroy(popup);
        EngineObject.Destroy(GameObject);
    }
}
