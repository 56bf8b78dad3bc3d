/*
 * Holds the FAQ replies as records that decode their Base64 texts on assignment. FAQScript
 * deserializes AllCategory and AllFAQ, matches questions to categories by faqCatId, and reads the
 * texts through the Get methods, which pick the decoded English or Arabic version. The encoded
 * properties must therefore be assigned before those methods have anything to return.
 */
using Brimvale.Core;

namespace Brimvale.Account;

/// <summary>One FAQ category; its titles arrive as Base64 and are kept decoded beside.</summary>
public sealed class Category
{
    private string _catTitle = "";
    private string _catTitleArabic = "";

    public string catTitle
    {
        get => _catTitle;
        // Stores the encoded text and refreshes the decoded copy in one step, so the two agree
        // after each assignment; null is treated as empty text.
        set
        {
            _catTitle = value ?? "";
            decodeTitle = Utility.FromBase64String(_catTitle);
        }
    }

    public string catTitleArabic
    {
        get => _catTitleArabic;
        set
        {
            _catTitleArabic = value ?? "";
            decodeTitleArabic = Utility.FromBase64String(_catTitleArabic);
        }
    }

    /// <summary>
    /// Compared for exact equality with FaqData.faqCatId to find this category's questions.
    /// </summary>
    public double faqCatId;
    public string decodeTitle = "";
    public string decodeTitleArabic = "";

    /// <summary>
    /// Returns the chosen language as it is, without falling back to the other when it is empty.
    /// </summary>
    public string GetCatTitle(bool IsEnglish) => IsEnglish ? decodeTitle : decodeTitleArabic;
}

/// <summary>One question with its answer, in both languages, decoded as it is read.</summary>
public sealed class FaqData
{
    private string _questions = "";
    private string _questionArabic = "";
    private string _answer = "";
    private string _answerArabic = "";

    public string questions
    {
        get => _questions;
        // The inner assignment keeps the encoded text, with null turned into "", and passes that
        // same value on to be decoded.
        set => decodeQuestion = Utility.FromBase64String(_questions = value ?? "");
    }

    public string questionArabic
    {
        get => _questionArabic;
        set => decodeQuestionArabic = Utility.FromBase64String(_questionArabic = value ?? "");
    }

    public string answer
    {
        get => _answer;
        set => decodeAnswer = Utility.FromBase64String(_answer = value ?? "");
    }

    public string answerArabic
    {
        get => _answerArabic;
        set => decodeAnswerArabic = Utility.FromBase64String(_answerArabic = value ?? "");
    }

    public double faqId;
    public double faqCatId;
    /// <summary>
    /// Unlike the title in Category, this is a plain field and is stored without decoding.
    /// </summary>
    public string catTitle = "";
    public string decodeQuestion = "";
    public string decodeQuestionArabic = "";
    public string decodeAnswer = "";
    public string decodeAnswerArabic = "";

    public string GetQuestion(bool IsEnglish) => IsEnglish ? decodeQuestion : decodeQuestionArabic;

    public string GetAnswer(bool IsEnglish) => IsEnglish ? decodeAnswer : decodeAnswerArabic;
}

/// <summary>The GetFaqCategory reply.</summary>
public sealed class AllCategory
{
    public double success;
    public bool status;
    public string message = "";
    /// <summary>
    /// Starts as an empty list, so a new instance counts as having no data, which is what FAQScript
    /// tests before sending its requests.
    /// </summary>
    public List<Category> data = [];
}

/// <summary>The GetFaqData reply.</summary>
public sealed class AllFAQ
{
    public int success;
    public bool status;
    public string message = "";
    /// <summary>
    /// Questions of all categories together; SpawnFaq filters them on each category change.
    /// </summary>
    public List<FaqData> data = [];
}
