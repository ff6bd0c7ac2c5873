// Talks to the app: the text goes on the root element and an "app-message" event asks the app's bridge (which runs
// in the main frame only) to take it. In a plain browser nobody takes it: links work as links and closing does nothing.
(function () {
  "use strict";

  function send(text) {
    var root = document.documentElement;
    root.setAttribute("data-app-message", text);
    root.dispatchEvent(new Event("app-message"));
    var taken = !root.hasAttribute("data-app-message");
    root.removeAttribute("data-app-message");
    return taken;
  }

  // An exit link names the address to open outside the app and the promotion it came from.
  function exitLink(url, promoId) {
    return send("exitlink?url=" + encodeURIComponent(url) + "&p=" + encodeURIComponent(promoId || ""));
  }

  document.addEventListener("click", function (event) {
    var target = event.target;
    while (target && target !== document) {
      if (target.hasAttribute && target.hasAttribute("data-close")) {
        event.preventDefault();
        send("close");
        return;
      }
      if (target.tagName === "A" && target.hasAttribute("data-exit")) {
        if (exitLink(target.href, target.getAttribute("data-exit"))) {
          event.preventDefault();
        }
        return;
      }
      target = target.parentNode;
    }
  });

  window.addEventListener("load", function () {
    send("pageloaded");
  });
})();
