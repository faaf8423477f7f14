-- The account this client signs in with: the one stored on the device, or a new guest account
-- that is stored for the next start.

local Preferences = CS.Engine.Preferences

local Account = {}

Account.PrefKey = "Login_Account"

function Account.Get()
  local unique = Preferences.GetString(Account.PrefKey, "")
  if unique == "" then
    unique = string.format("guest-%08x%08x", math.random(0, 0x7fffffff), math.random(0, 0x7fffffff))
    Preferences.SetString(Account.PrefKey, unique)
    -- Stored at once: a program that ends without its own save still keeps the account.
    Preferences.Save()
  end
  return unique
end

return Account
