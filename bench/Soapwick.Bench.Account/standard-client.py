#!/usr/bin/python3
"""The account service as a standard OAuth client of native apps sees it: Authlib's OAuth2Session (Debian's
python3-authlib and python3-requests) runs the authorization code flow with PKCE S256, the refresh and the user info
against a running service, then each error case, and prints one line per case with what the client got.
The browser's part (the sign-in page and its form) is played by plain requests, as a browser would post the form.

    /usr/bin/python3 bench/Soapwick.Bench.Account/standard-client.py http://127.0.0.1:PORT

Exits 1 when a case does not get what the RFCs say it should.
"""
import re
import sys
import uuid
from urllib.parse import urlparse, parse_qs

import requests
from authlib.common.security import generate_token
from authlib.integrations.base_client.errors import OAuthError
from authlib.integrations.requests_client import OAuth2Session
from authlib.oauth2.base import OAuth2Error
from authlib.oauth2.rfc6749.parameters import parse_authorization_code_response

BASE = sys.argv[1].rstrip("/")
CLIENT = "soapwick-30"
REDIRECT = "http://127.0.0.1:49152/callback"
EMAIL = f"client-check-{uuid.uuid4().hex[:8]}@example.org"
PASSWORD = "soap-bubbles-42"
failures = []


def check(name, ok, detail):
    print(f"{'ok  ' if ok else 'FAIL'} {name}: {detail}")
    if not ok:
        failures.append(name)


def session(client_id=CLIENT):
    # A public client: no secret; the session names itself in the token request.
    return OAuth2Session(client_id, redirect_uri=REDIRECT, code_challenge_method="S256", token_endpoint_auth_method="none")


def browser_sign_in(authorize_url, screen="signin"):
    """What the browser does: open the page, post its form with the parent's e-mail and password, follow nothing."""
    page = requests.get(authorize_url, allow_redirects=False)
    if page.status_code != 200:
        return page
    fields = dict(re.findall(r'<input type="hidden" name="([^"]+)" value="([^"]*)"', page.text))
    fields.update(email=EMAIL, password=PASSWORD, confirm=PASSWORD)
    return requests.post(f"{BASE}/account/{screen}", data=fields, allow_redirects=False)


def code_flow(screen="signin"):
    client = session()
    verifier = generate_token(48)
    url, state = client.create_authorization_url(f"{BASE}/account/authorize", code_verifier=verifier)
    answer = browser_sign_in(url + f"&screen={screen}", screen)
    return client, verifier, state, answer


# 1. Code + PKCE S256 (sign-up, then a sign-in), refresh, user info.
client, verifier, state, answer = code_flow("signup")
location = answer.headers.get("Location", "")
check("sign-up redirects to the loopback address with code and state",
      answer.status_code == 302 and location.startswith(REDIRECT) and parse_qs(urlparse(location).query).get("state") == [state],
      f"{answer.status_code} {location[:60]}...")
token = client.fetch_token(f"{BASE}/account/token", authorization_response=location, code_verifier=verifier)
check("code + PKCE S256 exchanged", "access_token" in token and token.get("token_type") == "Bearer", f"token_type {token.get('token_type')}, expires_in {token.get('expires_in')}")
info = client.get(f"{BASE}/account/userinfo")
check("userinfo with the access token", info.status_code == 200 and info.json().get("email") == EMAIL, f"{info.status_code} {info.text[:60]}")
refreshed = client.refresh_token(f"{BASE}/account/token")
check("refresh rotates the refresh token", refreshed["refresh_token"] != token["refresh_token"], "new refresh token issued")
check("userinfo with the refreshed access token", client.get(f"{BASE}/account/userinfo").status_code == 200, "200")

# 2. The spent code presented again: refused, and the tokens it gave are revoked (RFC 6749 §4.1.2).
client2, verifier2, _, answer2 = code_flow()
code_location = answer2.headers["Location"]
first = client2.fetch_token(f"{BASE}/account/token", authorization_response=code_location, code_verifier=verifier2)
try:
    session().fetch_token(f"{BASE}/account/token", authorization_response=code_location, code_verifier=verifier2)
    check("spent code refused", False, "a second exchange succeeded")
except OAuthError as e:
    check("spent code refused", e.error == "invalid_grant", e.error)
revoked = requests.get(f"{BASE}/account/userinfo", headers={"Authorization": "Bearer " + first["access_token"]})
check("tokens of a spent code revoked", revoked.status_code == 401, f"{revoked.status_code}, WWW-Authenticate: {revoked.headers.get('WWW-Authenticate')}")

# 3. A refresh token used twice: refused, and its sign-in ends.
client3, verifier3, _, answer3 = code_flow()
t3 = client3.fetch_token(f"{BASE}/account/token", authorization_response=answer3.headers["Location"], code_verifier=verifier3)
old_refresh = t3["refresh_token"]
client3.refresh_token(f"{BASE}/account/token")
try:
    session().refresh_token(f"{BASE}/account/token", refresh_token=old_refresh)
    check("refresh token replay refused", False, "accepted")
except OAuthError as e:
    check("refresh token replay refused", e.error == "invalid_grant", e.error)

# 4. Errors at /authorize sent back to the app's address (RFC 6749 §4.1.2.1, RFC 7636 §4.4.1).
for name, change, expected in [
    ("response_type=token", {"response_type": "token"}, "unsupported_response_type"),
    ("no response_type", {"response_type": None}, "invalid_request"),
    ("code_challenge_method=plain", {"code_challenge_method": "plain"}, "invalid_request"),
    ("no code_challenge", {"code_challenge": None, "code_challenge_method": None}, "invalid_request"),
]:
    c = session()
    url, st = c.create_authorization_url(f"{BASE}/account/authorize", code_verifier=generate_token(48))
    parts = urlparse(url)
    query = {k: v[0] for k, v in parse_qs(parts.query).items()}
    for k, v in change.items():
        if v is None:
            query.pop(k, None)
        else:
            query[k] = v
    r = requests.get(f"{BASE}/account/authorize", params=query, allow_redirects=False)
    loc = r.headers.get("Location", "")
    # Authlib 1.2 reads an authorization response without a code as "missing_code" and does not surface its "error";
    # the error the RFC asks for is read from the redirect's query.
    error = parse_qs(urlparse(loc).query).get("error", [None])[0]
    back = parse_qs(urlparse(loc).query).get("state", [None])[0]
    try:
        parse_authorization_code_response(loc or REDIRECT, state=st)
        seen = "a code"
    except OAuth2Error as e:
        seen = e.error
    check(f"authorize {name}", r.status_code == 302 and loc.startswith(REDIRECT) and error == expected and back == st,
          f"{r.status_code} to the app with error={error}, state {'back' if back == st else 'missing'} (Authlib: {seen})")

# 5. Untrusted client or redirect: a page, never a redirect (RFC 6749 §4.1.2.1); CR/LF and port 0 refused up front.
for name, params in [
    ("unknown client_id", {"client_id": "someone-else"}),
    ("redirect with CR/LF", {"redirect_uri": REDIRECT + "\r\nSet-Cookie: x=y"}),
    ("redirect on port 0", {"redirect_uri": "http://127.0.0.1:0/callback"}),
]:
    c = session()
    url, _ = c.create_authorization_url(f"{BASE}/account/authorize", code_verifier=generate_token(48))
    query = {k: v[0] for k, v in parse_qs(urlparse(url).query).items()}
    query.update(params)
    r = requests.get(f"{BASE}/account/authorize", params=query, allow_redirects=False)
    check(f"authorize {name}", r.status_code == 400 and "Location" not in r.headers, f"{r.status_code}")

# 6. Token endpoint: an unknown client is invalid_client with 401 (RFC 6749 §5.2); a wrong verifier invalid_grant.
client6, verifier6, _, answer6 = code_flow()
try:
    session("someone-else").fetch_token(f"{BASE}/account/token", authorization_response=answer6.headers["Location"], code_verifier=verifier6)
    check("unknown client at the token endpoint", False, "accepted")
except OAuthError as e:
    raw = requests.post(f"{BASE}/account/token", data={"grant_type": "refresh_token", "refresh_token": "x", "client_id": "someone-else"})
    check("unknown client at the token endpoint", e.error == "invalid_client" and raw.status_code == 401, f"{e.error}, {raw.status_code}")
try:
    client6.fetch_token(f"{BASE}/account/token", authorization_response=answer6.headers["Location"], code_verifier=generate_token(48))
    check("wrong code_verifier", False, "accepted")
except OAuthError as e:
    check("wrong code_verifier", e.error == "invalid_grant", e.error)

# 7. The protected resource without or with a bad token (RFC 6750 §3).
r = requests.get(f"{BASE}/account/userinfo")
check("userinfo without a token", r.status_code == 401 and r.headers.get("WWW-Authenticate", "").startswith("Bearer"), f"{r.status_code}, WWW-Authenticate: {r.headers.get('WWW-Authenticate')}")
r = requests.get(f"{BASE}/account/userinfo", headers={"Authorization": "Bearer not-a-token"})
check("userinfo with a bad token", r.status_code == 401 and 'error="invalid_token"' in r.headers.get("WWW-Authenticate", ""), f"{r.status_code}, WWW-Authenticate: {r.headers.get('WWW-Authenticate')}")

print(f"{'all cases as the RFCs say' if not failures else str(len(failures)) + ' cases not as the RFCs say: ' + ', '.join(failures)}")
sys.exit(1 if failures else 0)
